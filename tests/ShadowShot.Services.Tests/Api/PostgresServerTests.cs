/*
 * Signs a player in to a server whose settings give a PostgreSQL connection, posts a score over
 * HTTP and reads it back, all inside a schema made for this run and dropped at the end.
 */
using System.Net;
using System.Net.Http.Json;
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
            // The server is declared inside the try, so it is disposed before the finally block
            // drops the schema it works in.
            using var server = new ServerFactory(new Dictionary<string, string?> { ["Scores:Postgres"] = connection });
            var (client, me) = await server.SignIn("device-pg-0123456789", "Pat");
            var replay = StoredReplays.Text(2);
            var board = ServerBoards.LevelBoards[2]!;
            // Score and replay come from the same stored text, so the two agree.
            var posted = await client.PostAsJsonAsync("/v1/scores", new ScorePost(board, StoredReplays.ScoreOf(replay), replay));
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

            Assert.StartsWith("postgresql://", server.Store.Location, StringComparison.Ordinal);
            Assert.DoesNotContain("Password", server.Store.Location, StringComparison.OrdinalIgnoreCase);
            var page = (await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{board}/scores?start=player"))!;
            Assert.Equal((me, StoredReplays.ScoreOf(replay)), (page.Player!.Player, page.Player.Score));
            // No SQLite file may appear, or the server would have opened the embedded store as
            // well.
            Assert.False(File.Exists(Path.Combine(server.Folder, ScoreServer.SqliteFileName)));
        }
        finally
        {
            PostgresServer.DropSchema(schema);
        }
    }
}
