using ShadowShot.Platform.Tests.GameServices.Store;

namespace ShadowShot.Services.Tests;

/// <summary>The class's store tests need a PostgreSQL server (see <see cref="PostgresServer"/>).</summary>
public sealed class NeedsPostgresAttribute : StoreEngineGateAttribute
{
    public override string? MissingReason => PostgresServer.MissingReason;
}
