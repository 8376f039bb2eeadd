/*
 * Runs the score server on a real PostgreSQL, once in memory through ServerFactory and once
 * through ServerRun, which gives its exit code and output lines. The first test works in a schema
 * made for it, posts a proven score over HTTP and reads it back. The second starts the server with
 * a wrong password and judges how it stops. Both clean up in a finally block, so a failed
 * assertion does not skip the clean-up.
 */
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Api;

namespace ShadowShot.Services.Tests.Api;

/// <summary>The server on PostgreSQL, end to end.</summary>
[NeedsPostgres]
public sealed class PostgresServerTests
{
    [StoreFact]
    public async Task The_server_keeps_its_boards_in_postgresql_when_given_a_connection_string()
    {
        var connection = PostgresServer.NewSchema(out var schema);
        try
        {
            using var server = new ServerFactory(new Dictionary<string, string?> { ["Scores:Postgres"] = connection });
            var (client, me) = await server.SignIn("device-pg-0123456789", "Pat");
            var replay = StoredReplays.Text(2);
            var board = ServerBoards.LevelBoards[2]!;
            var posted = await client.PostAsJsonAsync("/v1/scores", new ScorePost(board, StoredReplays.ScoreOf(replay), replay));
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

            Assert.StartsWith("postgresql://", server.Store.Location, StringComparison.Ordinal);
            Assert.DoesNotContain("Password", server.Store.Location, StringComparison.OrdinalIgnoreCase);
            var page = (await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{board}/scores?start=player"))!;
            Assert.Equal((me, StoredReplays.ScoreOf(replay)), (page.Player!.Player, page.Player.Score));
            // The factory gives this server a data folder all the same, so the missing file shows
            // that no SQLite store was opened beside PostgreSQL.
            Assert.False(File.Exists(Path.Combine(server.Folder, ScoreServer.SqliteFileName)));
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before its schema is
            // dropped.
            PostgresServer.DropSchema(schema);
        }
    }

    [StoreFact]
    public void A_postgresql_that_refuses_the_password_stops_the_server_at_once_without_naming_it()
    {
        const string password = "not-the-password-0451";
        var connection = new NpgsqlConnectionStringBuilder(PostgresServer.ConnectionString) { Password = password }.ConnectionString;
        var folder = Directory.CreateTempSubdirectory("server-start-pg-").FullName;
        try
        {
            // The store wait of ten minutes is far longer than the 60 seconds allowed for the exit
            // below, so a server that sat out its wait would fail the test.
            using var server = ServerRun.Start(folder, ["--Scores:StoreWait=00:10:00"], postgres: connection);

            Assert.True(ServerStartException.Unavailable == server.ExitCode(TimeSpan.FromSeconds(60)), server.Output);
            Assert.False(server.EverListened, server.Output);
            var stop = Assert.Single(server.Lines, l => l.Contains("the server did not start", StringComparison.Ordinal));
            Assert.Contains("password authentication failed", stop, StringComparison.Ordinal);
            // A refusal is not an outage: it is not tried again.
            Assert.DoesNotContain(server.Lines, l => l.Contains("trying again", StringComparison.Ordinal));
            Assert.DoesNotContain(password, server.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
