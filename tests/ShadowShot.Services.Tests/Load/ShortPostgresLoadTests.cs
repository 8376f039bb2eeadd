/*
 * Plays the short load pass, server kill included, against a PostgreSQL schema made for this one
 * test, and judges its report by the same checks as the SQLite pass.
 */
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.ScoreLoad;

namespace ShadowShot.Services.Tests.Load;

[NeedsPostgres]
public sealed class ShortPostgresLoadTests
{
    [StoreFact]
    public async Task On_postgresql_no_request_fails_and_no_acknowledged_best_is_lost_to_a_kill()
    {
        var connection = PostgresServer.NewSchema(out var schema);
        try
        {
            ShortLoadTests.Check(await LoadRun.Run(new LoadOptions(Repository.ServerDll(), Repository.ReplayFolder(), Players: 10,
                Duration: TimeSpan.FromSeconds(6), Postgres: connection, KillAfter: TimeSpan.FromSeconds(3))));
        }
        finally
        {
            // Dropped even when a check fails.
            PostgresServer.DropSchema(schema);
        }
    }
}
