/*
 * Exercises the score server's HTTP API from sign-in to scores, pages, friends and player names,
 * through clients of an in-memory ServerFactory. A test usually signs a device in, sends requests
 * with the token it got, and compares the answer with what the store holds. Refusals are checked
 * on both sides: the status and error text the caller sees, and a store that has not changed.
 * Tokens and their expiry depend on the factory's clock, which a test moves by hand.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Api;
using ShadowShot.Services.Sessions;

namespace ShadowShot.Services.Tests.Api;

public sealed class ScoreApiTests : IDisposable
{
    /// <summary>
    /// The player identifier is derived from the device text, so signing in again with the same
    /// constant gives the same player, and the two constants stand for two players.
    /// </summary>
    const string Device = "device-one-0123456789";
    const string OtherDevice = "device-two-0123456789";
    static readonly string Level3 = ServerBoards.LevelBoards[3]!;

    /// <summary>
    /// Made anew for each test case, as xUnit creates the class once per case, so scores, friends
    /// and logs do not carry over between rows.
    /// </summary>
    readonly ServerFactory server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Sends the text just as written, which lets tests post malformed or mistyped JSON that a
    /// serializer would not produce.
    /// </summary>
    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    [Fact]
    public async Task A_player_signs_in_posts_a_proven_best_and_reads_it_back_on_both_boards()
    {
        var (client, me) = await server.SignIn(Device, "Ann");
        var replay = StoredReplays.Text(3);
        var score = StoredReplays.ScoreOf(replay);

        var posted = await client.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, score, replay));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        Assert.Equal("new-best", (await posted.Content.ReadFromJsonAsync<OutcomeAnswer>())!.Outcome);
        // A lower post needs no replay: it changes nothing.
        var lower = await client.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, score - 1, null));
        Assert.Equal("not-better", (await lower.Content.ReadFromJsonAsync<OutcomeAnswer>())!.Outcome);
        // A total carries no replay and is measured against the proven level bests. Level 3 is the
        // only proven level here, so its score is also the highest total that can be accepted.
        var total = await client.PostAsJsonAsync("/v1/scores", new ScorePost(ServerBoards.Total, score, null));
        Assert.Equal("new-best", (await total.Content.ReadFromJsonAsync<OutcomeAnswer>())!.Outcome);

        var page = (await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{Level3}/scores?start=player&rows=10"))!;
        var row = Assert.Single(page.Rows);
        Assert.Equal((1L, me, "Ann", score), (row.Rank, row.Player, row.Name, row.Score));
        // With start=player the page also carries the requester's own row, which here is the
        // single row of the board.
        Assert.Equal(row, page.Player);
        // One row fits in the ten asked for, so there is no further page and no token.
        Assert.Null(page.Next);
        Assert.Equal(score, (await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{ServerBoards.Total}/scores"))!.Rows[0].Score);
        // The unknown identifier is left out of the answer and does not make the request fail.
        Assert.Equal([new PlayerAnswer(me, "Ann")], await client.GetFromJsonAsync<List<PlayerAnswer>>($"/v1/players?ids={me},nobody"));
    }

    [Fact]
    public async Task Pages_continue_by_their_token_and_friends_are_the_players_added()
    {
        // Writes straight to the store, so no replays are needed. Scores fall from 5000 for q00 to
        // 4971 for q29, which makes the order of names the order of ranks. The two players signed
        // in below have no score and so take no row.
        server.Store.ImportBests(Level3, Enumerable.Range(0, 30).Select(i => ($"q{i:D2}", $"Q {i}", 5000L - i)));
        var (client, me) = await server.SignIn(Device);
        var (other, _) = await server.SignIn(OtherDevice);

        var first = (await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{Level3}/scores?rows=20"))!;
        Assert.NotNull(first.Next);
        var more = (await client.GetFromJsonAsync<PageAnswer>($"/v1/pages?token={first.Next}&rows=20"))!;
        // The first page gives q00 to q19 and the second q20 to q29. Joining them shows that no
        // row is lost or repeated where the pages meet.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"q{i:D2}"), first.Rows.Concat(more.Rows).Select(r => r.Player));
        Assert.Null(more.Next);
        // The token is the requester's: another player gets nothing with it.
        Assert.Equal(HttpStatusCode.NotFound, (await other.GetAsync($"/v1/pages?token={first.Next}")).StatusCode);

        var added = await client.PostAsJsonAsync("/v1/friends", new FriendRequest("q07"));
        Assert.Equal("added", (await added.Content.ReadFromJsonAsync<OutcomeAnswer>())!.Outcome);
        // Adding the same friend again is no error: only the outcome differs, and the list checked
        // at the end still holds the friend once.
        var again = await client.PostAsJsonAsync("/v1/friends", new FriendRequest("q07"));
        Assert.Equal("already-friends", (await again.Content.ReadFromJsonAsync<OutcomeAnswer>())!.Outcome);
        var friends = (await client.GetFromJsonAsync<PageAnswer>($"/v1/boards/{Level3}/scores?collection=friends"))!;
        // Ranks are counted within the collection: q07 is eighth on the public board but first
        // among friends. The requester has no score and so does not appear.
        Assert.Equal(("friends", "q07", 1L), (friends.Collection, Assert.Single(friends.Rows).Player, friends.Rows[0].Rank));
        Assert.Equal(["q07"], server.Store.FriendsOf(me));
    }

    public static TheoryData<string, string, string, string?, HttpStatusCode> BadRequests()
    {
        var replay = StoredReplays.Text(3);
        var claimed = StoredReplays.ScoreOf(replay);
        var level3 = ServerBoards.LevelBoards[3]!;
        var level4 = ServerBoards.LevelBoards[4]!;
        // Serializes with the web defaults, so property names are in camel case as the
        // hand-written bodies below have them, and a missing replay is sent as null.
        string Post(string? board, long score, string? text) =>
            System.Text.Json.JsonSerializer.Serialize(new ScorePost(board, score, text), System.Text.Json.JsonSerializerOptions.Web);
        // Several rows sit just past a limit, such as a score of 10001, a total of 150001, 101
        // rows or a name of 65 characters. The total of 150000 is inside its range and fails only
        // against the level bests. The size rows are built from the server's own constants, so
        // they stay too large if those change. SELF in a body is replaced by the signed-in
        // player's identifier, which is not known when the rows are made.
        return new()
        {
            // what, method and path, body, token (null: the player's own), status
            { "unknown board", "POST /v1/scores", Post("no-such-board", 10, null), null, HttpStatusCode.NotFound },
            { "level score above 10000", "POST /v1/scores", Post(level3, 10001, null), null, HttpStatusCode.UnprocessableEntity },
            { "negative score", "POST /v1/scores", Post(level3, -1, null), null, HttpStatusCode.UnprocessableEntity },
            { "total above its range", "POST /v1/scores", Post(ServerBoards.Total, 150001, null), null, HttpStatusCode.UnprocessableEntity },
            { "total above the proven level bests", "POST /v1/scores", Post(ServerBoards.Total, 150000, null), null, HttpStatusCode.UnprocessableEntity },
            { "new best without its replay", "POST /v1/scores", Post(level3, claimed, null), null, HttpStatusCode.UnprocessableEntity },
            { "replay of another level", "POST /v1/scores", Post(level4, claimed, replay), null, HttpStatusCode.UnprocessableEntity },
            { "replay whose note claims another score", "POST /v1/scores", Post(level3, claimed - 1, replay), null, HttpStatusCode.UnprocessableEntity },
            { "replay that is not a replay", "POST /v1/scores", Post(level3, claimed, "hello"), null, HttpStatusCode.BadRequest },
            { "replay over its size", "POST /v1/scores", Post(level3, claimed, replay + new string('#', ScoreApi.MaxReplayChars)), null, HttpStatusCode.RequestEntityTooLarge },
            { "oversize body", "POST /v1/friends", "{\"friend\":\"" + new string('x', ScoreApi.MaxBodyBytes) + "\"}", null, HttpStatusCode.RequestEntityTooLarge },
            { "malformed JSON", "POST /v1/scores", "{\"board\":", null, HttpStatusCode.BadRequest },
            { "score of the wrong type", "POST /v1/scores", $"{{\"board\":\"{level3}\",\"score\":\"9000\"}}", null, HttpStatusCode.BadRequest },
            { "score beyond 64 bits", "POST /v1/scores", $"{{\"board\":\"{level3}\",\"score\":1e30}}", null, HttpStatusCode.BadRequest },
            { "unknown field", "POST /v1/scores", $"{{\"board\":\"{level3}\",\"score\":1,\"player\":\"someone-else\"}}", null, HttpStatusCode.BadRequest },
            { "JSON null", "POST /v1/scores", "null", null, HttpStatusCode.BadRequest },
            { "no token", "POST /v1/scores", Post(level3, 10, null), "", HttpStatusCode.Unauthorized },
            { "token that is not ours", "POST /v1/scores", Post(level3, 10, null), "p.9999999999.bm90IGEgbWFj", HttpStatusCode.Unauthorized },
            { "no token to read", $"GET /v1/boards/{level3}/scores", "", "", HttpStatusCode.Unauthorized },
            { "unknown board to read", "GET /v1/boards/nope/scores", "", null, HttpStatusCode.NotFound },
            { "no rows", $"GET /v1/boards/{level3}/scores?rows=0", "", null, HttpStatusCode.BadRequest },
            { "too many rows", $"GET /v1/boards/{level3}/scores?rows=101", "", null, HttpStatusCode.BadRequest },
            { "rows not a number", $"GET /v1/boards/{level3}/scores?rows=ten", "", null, HttpStatusCode.BadRequest },
            { "unknown start", $"GET /v1/boards/{level3}/scores?start=middle", "", null, HttpStatusCode.BadRequest },
            { "unknown collection", $"GET /v1/boards/{level3}/scores?collection=enemies", "", null, HttpStatusCode.BadRequest },
            { "page token of nobody", "GET /v1/pages?token=AAAA", "", null, HttpStatusCode.NotFound },
            { "no players asked", "GET /v1/players?ids=", "", null, HttpStatusCode.BadRequest },
            { "befriending oneself", "POST /v1/friends", "{\"friend\":\"SELF\"}", null, HttpStatusCode.UnprocessableEntity },
            { "befriending nobody", "POST /v1/friends", "{\"friend\":\"nobody\"}", null, HttpStatusCode.NotFound },
            { "device secret too short", "POST /v1/sessions", "{\"device\":\"short\",\"name\":\"X\"}", "", HttpStatusCode.BadRequest },
            { "device secret with odd characters", "POST /v1/sessions", "{\"device\":\"0123456789abcdef'; --\",\"name\":\"X\"}", "", HttpStatusCode.BadRequest },
            { "name with a control character", "POST /v1/sessions", "{\"device\":\"0123456789abcdef0\",\"name\":\"A\\u0007\"}", "", HttpStatusCode.BadRequest },
            { "name too long", "POST /v1/sessions", "{\"device\":\"0123456789abcdef0\",\"name\":\"" + new string('n', 65) + "\"}", "", HttpStatusCode.BadRequest },
        };
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_gets_its_clear_error_and_changes_nothing(string what, string request, string body, string? token, HttpStatusCode status)
    {
        var (client, me) = await server.SignIn(Device, "Ann");
        // Gives the player a proven best on level 1, so the snapshot has something that a faulty
        // request could alter. Level 3 stays without a best, which the row for a new best without
        // its replay depends on.
        var proven = await client.PostAsJsonAsync("/v1/scores", new ScorePost(ServerBoards.LevelBoards[1], StoredReplays.ScoreOf(StoredReplays.Text(1)), StoredReplays.Text(1)));
        Assert.Equal(HttpStatusCode.OK, proven.StatusCode);
        var before = StoreSnapshot.Of(server.Store, me);

        // The request text is split at spaces and only the first two parts are used, so a path in
        // the table must not contain a space.
        var (method, path) = (request.Split(' ')[0], request.Split(' ')[1]);
        using var message = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST") message.Content = Json(body.Replace("SELF", me, StringComparison.Ordinal));
        // A null token means the player's own, an empty one sends no header at all, and other text
        // is sent as the bearer token.
        if (token is not null) message.Headers.Authorization = token.Length == 0 ? null : new AuthenticationHeaderValue("Bearer", token);
        else message.Headers.Authorization = client.DefaultRequestHeaders.Authorization;
        // The signed-in client would add its default Authorization header to a message that has
        // none, and the rows without a token would then be let in. A new client sends only what
        // the message carries.
        using var bare = server.CreateClient();
        var answer = await bare.SendAsync(message);

        Assert.True(status == answer.StatusCode, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        // Reading the body as an ErrorAnswer makes the JSON error shape part of the rule, whatever
        // the status, and the next line refuses a blank explanation.
        var error = await answer.Content.ReadFromJsonAsync<ErrorAnswer>();
        Assert.False(string.IsNullOrWhiteSpace(error?.Error), what);
        Assert.Equal(before, StoreSnapshot.Of(server.Store, me));
    }

    [Theory]
    [MemberData(nameof(PlayerNameCases.All), MemberType = typeof(PlayerNameCases))]
    public async Task Sign_in_takes_a_name_that_shows_and_refuses_any_other_with_its_reason(string what, string name, string? refusal)
    {
        var answer = await server.CreateClient().PostAsJsonAsync("/v1/sessions", new SignInRequest(Device, name));

        // Worked out from the device here because a refused sign-in returns no identifier to look
        // up.
        var player = DeviceIdentity.PlayerIdOf(Device);
        if (refusal is null)
        {
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            // The name must come back exactly as sent, both here and from the store, so a server
            // that trimmed or altered it would fail.
            Assert.Equal(name, (await answer.Content.ReadFromJsonAsync<SessionAnswer>())!.Name);
            Assert.Equal(name, Assert.Single(server.Store.LoadPlayers([player])).DisplayName);
            return;
        }
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        // Compares only the start of the error, so more text may follow the reason. The 5 is the
        // length of "name " with its space: a reason of 10 characters is compared with the first
        // 15 of the error.
        Assert.Equal("name " + refusal, (await answer.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error[..(5 + refusal.Length)]);
        Assert.Empty(server.Store.LoadPlayers([player]));
    }

    [Theory]
    [InlineData("no name", "{\"device\":\"DEVICE\"}", "name is missing")]
    [InlineData("a name that is not text", "{\"device\":\"DEVICE\",\"name\":42}", "the body is not well-formed JSON")]
    // The JSON reader refuses escapes that make no text, before the name rule sees them.
    [InlineData("a lone high surrogate", "{\"device\":\"DEVICE\",\"name\":\"A\\ud83c\"}", "the body is not well-formed JSON")]
    [InlineData("a lone low surrogate", "{\"device\":\"DEVICE\",\"name\":\"\\udfafA\"}", "the body is not well-formed JSON")]
    [InlineData("a pair the wrong way round", "{\"device\":\"DEVICE\",\"name\":\"\\udfaf\\ud83c\"}", "the body is not well-formed JSON")]
    public async Task Sign_in_with_a_name_that_is_missing_or_not_text_is_a_400(string what, string body, string error)
    {
        // DEVICE is replaced by an acceptable device, so the name is the only thing wrong with the
        // body.
        var answer = await server.CreateClient().PostAsync("/v1/sessions", Json(body.Replace("DEVICE", Device, StringComparison.Ordinal)));

        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        Assert.StartsWith(error, (await answer.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error, StringComparison.Ordinal);
        Assert.Empty(server.Store.LoadPlayers([DeviceIdentity.PlayerIdOf(Device)]));
    }

    [Fact]
    public async Task A_body_that_is_not_json_is_refused_as_such()
    {
        var (client, _) = await server.SignIn(Device);
        // The player is signed in, so the refusal comes from the content type and not from a
        // missing token.
        var answer = await client.PostAsync("/v1/scores", new StringContent("board=x&score=1", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
    }

    [Fact]
    public async Task A_forged_token_or_an_expired_one_proves_nobody()
    {
        var (client, me) = await server.SignIn(Device);
        var token = client.DefaultRequestHeaders.Authorization!.Parameter!;
        // A token has three parts joined by dots: the player, the expiry in seconds and the
        // signature. Each of the first two forgeries changes one part and keeps the signature, so
        // a server that left that part out of what it signs would accept one of them. The added
        // 86400 seconds are one day.
        var parts = token.Split('.');
        var (_, someoneElse) = await server.SignIn(OtherDevice);
        var forgeries = new[]
        {
            // another player's identifier under this token's signature
            $"{someoneElse}.{parts[1]}.{parts[2]}",
            // a later expiry under the same signature
            $"{me}.{long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) + 86400}.{parts[2]}",
            // signed with a key of our own
            new SessionTokens(new byte[32], server.Clock, TimeSpan.FromDays(1)).Issue(someoneElse).Token,
        };
        foreach (var forged in forgeries)
        {
            // A friend request is used because it writes: if a forgery in the other player's name
            // were accepted, this player would turn up in that player's friends, which are checked
            // after the loop.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/friends") { Content = Json($"{{\"friend\":\"{me}\"}}") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", forged);
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.CreateClient().SendAsync(request)).StatusCode);
        }
        Assert.Empty(server.Store.FriendsOf(someoneElse));

        // The genuine token is shown to work first, so the 401 after the clock has moved can only
        // come from its age.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync($"/v1/boards/{Level3}/scores")).StatusCode);
        // The server takes its time from this clock, so twelve hours pass at once and the token's
        // lifetime runs out without waiting.
        server.Clock.Now += TimeSpan.FromHours(12);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync($"/v1/boards/{Level3}/scores")).StatusCode);
    }

    [Fact]
    public async Task A_replay_edited_to_claim_a_higher_score_is_refused_and_logged()
    {
        var (client, me) = await server.SignIn(Device);
        var replay = StoredReplays.Text(3);
        var claimed = StoredReplays.ScoreOf(replay);
        var edited = replay.Replace($"score {claimed}", $"score {claimed + 100}", StringComparison.Ordinal);
        // Guards the test itself: if the stored note were worded differently, Replace would change
        // nothing and a good replay would be posted.
        Assert.NotEqual(replay, edited);

        // The posted score agrees with the edited note, so comparing the two cannot reveal the
        // forgery. It takes playing the replay, and the error then names the score really reached.
        var answer = await client.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, claimed + 100, edited));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains($"score {claimed}", (await answer.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error, StringComparison.Ordinal);
        // The player had no earlier best and nobody else has posted, so the board must be
        // completely empty.
        Assert.Empty(server.Store.LoadScores(Level3, ShadowShot.Platform.GameServices.LeaderboardStart.TopScores, 10,
            ShadowShot.Platform.GameServices.LeaderboardCollection.Public, me)!.Rows);
        var warning = Assert.Single(server.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains("refused a replay", StringComparison.Ordinal));
        Assert.Contains(me, warning.Text, StringComparison.Ordinal);
        Assert.Contains($"claims \"result: level 03 cleared, time", warning.Text, StringComparison.Ordinal);
    }
}
