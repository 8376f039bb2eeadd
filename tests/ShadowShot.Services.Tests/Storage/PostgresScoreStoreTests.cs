using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Storage;

namespace ShadowShot.Services.Tests.Storage;

/// <summary>Every case of the store's own tests, on PostgreSQL, each in a schema of its own.</summary>
[NeedsPostgres]
public sealed class PostgresScoreStoreTests : ScoreStoreTests
{
    readonly string schema;

    public PostgresScoreStoreTests()
        : this(PostgresServer.NewSchema(out var schema), schema)
    {
    }

    PostgresScoreStoreTests(string connectionString, string schema)
        : base(new StoreFixture(_ => PostgresScoreStore.Open(connectionString, StoreFixture.Boards)))
    {
        this.schema = schema;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) PostgresServer.DropSchema(schema);
    }
}
