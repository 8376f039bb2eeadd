/*
 * Opens the database with extra settings appended to the test server's connection string and reads
 * the resulting auto-prepare limit back, so that an explicit limit, zero included, is seen to win
 * over the default.
 */
using Npgsql;
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Storage;

namespace ShadowShot.Services.Tests.Storage;

[NeedsPostgres]
public sealed class PostgresScoreDatabaseTests
{
    [StoreTheory]
    [InlineData("", PostgresScoreDatabase.DefaultAutoPrepared)]
    [InlineData(";Max Auto Prepare=0", 0)]
    [InlineData(";MaxAutoPrepare=5", 5)]
    public void Statements_are_kept_prepared_unless_the_connection_string_says_otherwise(string given, int prepared)
    {
        var root = new NpgsqlConnectionStringBuilder(PostgresServer.ConnectionString).ConnectionString;
        using var database = PostgresScoreDatabase.Open(root + given);
        Assert.Equal(prepared, database.Settings.MaxAutoPrepare);
    }
}
