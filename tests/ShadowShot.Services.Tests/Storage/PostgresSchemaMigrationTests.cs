using Npgsql;
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Storage;
using static ShadowShot.Platform.Tests.GameServices.Store.StoreFixture;

namespace ShadowShot.Services.Tests.Storage;

/// <summary>The move of an older schema on PostgreSQL, where records come to be numbered by a sequence.</summary>
[NeedsPostgres]
public sealed class PostgresSchemaMigrationTests
{
    [StoreFact]
    public void A_store_at_schema_version_2_opens_at_the_current_version_with_its_bests_ranks_ties_friends_and_proofs()
    {
        var connectionString = PostgresServer.NewSchema(out var schema);
        try
        {
            using (var connection = new NpgsqlConnection(connectionString))
            {
                connection.Open();
                SchemaTwoStore.Write(connection);
            }

            using (var store = PostgresScoreStore.Open(connectionString, Boards)) SchemaTwoStore.CheckKept(store);

            using var reopened = PostgresScoreStore.Open(connectionString, Boards);
            Assert.Equal(9, reopened.CountScores(Level));
            using var check = new NpgsqlConnection(connectionString);
            check.Open();
            Assert.Equal(3, SchemaTwoStore.VersionOf(check));
            // The counter is gone: nothing is left that every post would take.
            using var counter = new NpgsqlCommand("SELECT to_regclass('record_counter') IS NULL", check);
            Assert.True((bool)counter.ExecuteScalar()!);
        }
        finally
        {
            PostgresServer.DropSchema(schema);
        }
    }
}
