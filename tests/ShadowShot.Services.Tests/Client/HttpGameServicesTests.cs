using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using ShadowShot.Engine.Core;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Http;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.Tests.GameServices;
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Api;
using ShadowShot.Services.Tests.Api;

namespace ShadowShot.Services.Tests.Client;

/// <summary>The game's services on the real score server (in memory), each callback awaited on a stand-in frame thread
/// (<see cref="FrameThread.Await"/> fails a callback that comes on another thread, or twice).</summary>
public sealed class HttpGameServicesTests : IDisposable
{
    readonly ServerFactory server = new();
    readonly FrameThread frame = new();
    readonly string folder = Directory.CreateTempSubdirectory("http-services-").FullName;

    public void Dispose()
    {
        frame.Dispose();
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    HttpGameServices Services(string name = "Pat", Uri? address = null, string? secretFile = null, IReadOnlyList<string>? friends = null) => new(new HttpGameServicesOptions
    {
        Server = address ?? server.ClientOptions.BaseAddress,
        Handler = address is null ? server.Server.CreateHandler() : null,
        DeviceSecretPath = secretFile ?? Path.Combine(folder, name, DeviceSecret.FileName),
        Boards = LeaderboardBoards.All,
        PlayerName = name,
        FriendsToAdd = friends ?? [],
        RequestTimeout = TimeSpan.FromSeconds(5),
    });

    HttpGameServices SignedIn(string name = "Pat")
    {
        var services = Services(name);
        services.Activate();
        Assert.Equal(SignInStatus.Success, frame.Await<SignInStatus>(done => services.Authenticate(done)));
        return services;
    }

    /// <summary>A player put straight into the server's store, with a total.</summary>
    string Seeded(string name, long total)
    {
        var id = "seed-" + name;
        server.Store.RegisterPlayer(id, name);
        Assert.Equal(PostOutcome.NewBest, server.Store.ReportScore(id, ServerBoards.Total, total));
        return id;
    }

    [Fact]
    public void Sign_in_keeps_one_device_secret_owner_only_and_is_the_same_player_next_run()
    {
        using var first = SignedIn();
        var file = Path.Combine(folder, "Pat", DeviceSecret.FileName);
        var secret = File.ReadAllText(file);
        Assert.True(DeviceSecret.IsWellFormed(secret));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(("Pat", true), (first.LocalUser.UserName, first.LocalUser.Authenticated));
        Assert.NotNull(server.Store.LoadPlayers([first.LocalUser.Id]).SingleOrDefault());

        using var again = SignedIn();
        Assert.Equal(first.LocalUser.Id, again.LocalUser.Id);
        Assert.Equal(secret, File.ReadAllText(file));
    }

    [Fact]
    public void A_damaged_device_secret_is_replaced_and_signs_in_as_a_new_player()
    {
        using (var before = SignedIn()) File.WriteAllText(Path.Combine(folder, "Pat", DeviceSecret.FileName), "short");
        var id = frame.Await<string>(done =>
        {
            var services = Services();
            services.Authenticate(status => done(status == SignInStatus.Success ? services.LocalUser.Id : "failed"));
        });
        Assert.NotEqual("failed", id);
        Assert.True(DeviceSecret.IsWellFormed(File.ReadAllText(Path.Combine(folder, "Pat", DeviceSecret.FileName))));
    }

    [Fact]
    public async Task Posts_go_through_the_servers_proofs()
    {
        // A proven best of level 2 of this device, posted as the game's own recording would be.
        const string device = "device-of-pat-0123456789";
        var secretFile = Path.Combine(folder, DeviceSecret.FileName);
        File.WriteAllText(secretFile, device);
        var (raw, me) = await server.SignIn(device, "Pat");
        var replay = StoredReplays.Text(2);
        var best = StoredReplays.ScoreOf(replay);
        var board = ServerBoards.LevelBoards[2]!;
        Assert.Equal(HttpStatusCode.OK, (await raw.PostAsJsonAsync("/v1/scores", new ScorePost(board, best, replay))).StatusCode);

        // The awaits above may have moved the test to another thread: the frame thread is this one.
        using var here = new FrameThread();
        using var services = Services(secretFile: secretFile);
        services.Activate();
        Assert.Equal(SignInStatus.Success, here.Await<SignInStatus>(done => services.Authenticate(done)));
        Assert.Equal(me, services.LocalUser.Id);

        Assert.True(here.Await<bool>(done => services.ReportScore(best, ServerBoards.Total, done)), "a total within the proven bests");
        Assert.False(here.Await<bool>(done => services.ReportScore(best + 1, ServerBoards.Total, done)), "a total above the proven bests");
        Assert.True(here.Await<bool>(done => services.ReportScore(best - 1, board, done)), "not better: taken, changes nothing");
        Assert.False(here.Await<bool>(done => services.ReportScore(best + 1, board, done)), "a new level best without its recording");
        Assert.False(here.Await<bool>(done => services.ReportScore(1, "no-such-board", done)));

        var page = here.Await<LeaderboardScoreData>(done =>
            services.LoadScores(board, LeaderboardStart.PlayerCentered, 5, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal((me, best), (page.PlayerScore!.UserId, page.PlayerScore.Value));
    }

    [Fact]
    public async Task A_refused_best_comes_back_with_a_reason_a_player_can_read_and_the_servers_words_in_the_log()
    {
        const string device = "device-of-sam-0123456789";
        var secretFile = Path.Combine(folder, DeviceSecret.FileName);
        File.WriteAllText(secretFile, device);
        await server.SignIn(device, "Sam");
        var replay = StoredReplays.Text(3);
        var score = StoredReplays.ScoreOf(replay);
        var board = ServerBoards.LevelBoards[3]!;
        var edited = replay.Replace($"score {score}", $"score {score + 1}", StringComparison.Ordinal);
        var (other, _) = await server.SignIn("device-of-first-0123456789", "First");
        Assert.Equal(HttpStatusCode.OK, (await other.PostAsJsonAsync("/v1/scores", new ScorePost(board, score, replay))).StatusCode);

        using var here = new FrameThread();
        using var services = Services(secretFile: secretFile);
        services.Activate();
        Assert.Equal(SignInStatus.Success, here.Await<SignInStatus>(done => services.Authenticate(done)));
        using var log = Log.Capture();

        (bool, string?) Post(long value, string text) => here.Await<(bool, string?)>(done => services.ReportScore(value, board, text, (taken, why) => done((taken, why))));
        Assert.Equal((false, "the server's replay of it came out differently"), Post(score + 1, edited));
        Assert.Equal((false, "another player sent this very run"), Post(score, replay));
        Assert.Contains(log.Lines, l => l.Contains("did not take", StringComparison.Ordinal) && l.Contains("does not reproduce its result", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("HTTP 409", StringComparison.Ordinal) && l.Contains("another player's best", StringComparison.Ordinal));
    }

    [Fact]
    public void Pages_follow_one_another_to_the_end()
    {
        var seeded = new[] { Seeded("A", 500), Seeded("B", 400), Seeded("C", 300), Seeded("D", 200) };
        using var services = SignedIn();
        Assert.True(frame.Await<bool>(done => services.ReportScore(0, ServerBoards.Total, done)));

        var first = frame.Await<LeaderboardScoreData>(done =>
            services.LoadScores(ServerBoards.Total, LeaderboardStart.TopScores, 2, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal(ResponseStatus.Success, first.Status);
        Assert.Equal((ServerBoards.Total, LeaderboardCollection.Public, 5L), (first.BoardId, first.Collection, first.ApproximateCount));
        Assert.Equal(seeded[..2], first.Scores.Select(s => s.UserId));
        Assert.Equal([1L, 2L], first.Scores.Select(s => s.Rank));
        Assert.Equal((services.LocalUser.Id, 5L), (first.PlayerScore!.UserId, first.PlayerScore.Rank));

        var rows = first.Scores.ToList();
        var token = first.NextPageToken;
        for (var pages = 0; token is not null && pages < 5; pages++)
        {
            var next = frame.Await<LeaderboardScoreData>(done => services.LoadMoreScores(token, 2, done));
            Assert.Equal(ResponseStatus.Success, next.Status);
            rows.AddRange(next.Scores);
            token = next.NextPageToken;
        }
        Assert.Null(token);
        Assert.Equal([.. seeded, services.LocalUser.Id], rows.Select(s => s.UserId));
        Assert.Equal(["A", "B", "C", "D", "Pat"], rows.Select(s => s.UserName));

        var end = frame.Await<LeaderboardScoreData>(done => services.LoadMoreScores(null, 2, done));
        Assert.Equal((ResponseStatus.Success, 0), (end.Status, end.Scores.Count));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(ScoreStore.MaxRows + 1)]
    public void A_page_it_cannot_serve_fails_in_its_callback(int rows)
    {
        using var services = SignedIn();
        var page = frame.Await<LeaderboardScoreData>(done =>
            services.LoadScores(ServerBoards.Total, LeaderboardStart.TopScores, rows, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal(ResponseStatus.InternalError, page.Status);
        var unknown = frame.Await<LeaderboardScoreData>(done =>
            services.LoadScores("no-such-board", LeaderboardStart.TopScores, 5, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal(ResponseStatus.InternalError, unknown.Status);
        var forged = frame.Await<LeaderboardScoreData>(done => services.LoadMoreScores(new ScorePageToken("forged"), 5, done));
        Assert.Equal(ResponseStatus.InternalError, forged.Status);
    }

    [Fact]
    public void Friends_make_the_social_collection_and_users_load_by_identifier()
    {
        var friend = Seeded("Robin", 300);
        Seeded("Stranger", 900);
        using var services = SignedIn();
        Assert.True(frame.Await<bool>(done => services.ReportScore(0, ServerBoards.Total, done)));

        Assert.Equal(FriendOutcome.Added, frame.Await<FriendOutcome>(done => services.AddFriend(friend, done)));
        Assert.Equal(FriendOutcome.AlreadyFriends, frame.Await<FriendOutcome>(done => services.AddFriend(friend, done)));
        Assert.Equal(FriendOutcome.Self, frame.Await<FriendOutcome>(done => services.AddFriend(services.LocalUser.Id, done)));
        Assert.Equal(FriendOutcome.UnknownPlayer, frame.Await<FriendOutcome>(done => services.AddFriend("nobody-at-all", done)));

        var friends = frame.Await<LeaderboardScoreData>(done =>
            services.LoadScores(ServerBoards.Total, LeaderboardStart.TopScores, 10, LeaderboardCollection.Social, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal(LeaderboardCollection.Social, friends.Collection);
        Assert.Equal([friend, services.LocalUser.Id], friends.Scores.Select(s => s.UserId));

        var users = frame.Await<UserProfile[]>(done => services.LoadUsers([friend, "nobody-at-all", services.LocalUser.Id], done));
        Assert.Equal([(friend, "Robin"), (services.LocalUser.Id, "Pat")], users.Select(u => (u.Id, u.UserName)).OrderBy(u => u.UserName == "Pat"));
    }

    [Fact]
    public void Friends_given_at_sign_in_are_added()
    {
        var friend = Seeded("Robin", 300);
        using var services = Services(friends: [friend]);
        Assert.Equal(SignInStatus.Success, frame.Await<SignInStatus>(done => services.Authenticate(done)));
        Assert.Contains(friend, server.Store.LoadScores(ServerBoards.Total, LeaderboardStart.TopScores, 10, LeaderboardCollection.Social, services.LocalUser.Id)!
            .Rows.Select(r => r.PlayerId));
    }

    [Fact]
    public void An_expired_session_is_renewed_once_without_the_game_noticing()
    {
        using var services = SignedIn();
        server.Clock.Now += TimeSpan.FromDays(2);
        Assert.True(frame.Await<bool>(done => services.ReportScore(0, ServerBoards.Total, done)));
    }

    [Fact]
    public void Sign_in_turned_off_is_cancelled_and_nothing_is_asked_of_the_server()
    {
        using var services = new HttpGameServices(new HttpGameServicesOptions
        {
            Server = new Uri("http://127.0.0.1:9"),
            DeviceSecretPath = Path.Combine(folder, DeviceSecret.FileName),
            Boards = LeaderboardBoards.All,
            SignInEnabled = false,
        });
        Assert.Equal(SignInStatus.Cancelled, frame.Await<SignInStatus>(done => services.Authenticate(done)));
        Assert.False(File.Exists(Path.Combine(folder, DeviceSecret.FileName)));
    }

    [Theory]
    [MemberData(nameof(PlayerNameCases.Refused), MemberType = typeof(PlayerNameCases))]
    public void A_name_the_boards_refuse_fails_sign_in_with_one_line_before_anything_is_asked_of_the_server(string what, string name, string refusal)
    {
        var secretFile = Path.Combine(folder, DeviceSecret.FileName);
        using var services = Services(name, secretFile: secretFile);
        using var log = Log.Capture();

        Assert.Equal(SignInStatus.InternalError, frame.Await<SignInStatus>(done => services.Authenticate(done)));

        // Other classes' tests may log at the same time: the lines of this one are the ones about its name.
        var line = Assert.Single(log.Lines, l => l.Contains("the player name '", StringComparison.Ordinal));
        Assert.StartsWith("Game services: no leaderboards this run:", line, StringComparison.Ordinal);
        Assert.True(line.Contains(refusal, StringComparison.Ordinal), $"{what}: {line}");
        Assert.Equal(PlayerNames.Printable(line), line);
        Assert.False(services.LocalUser.Authenticated);
        Assert.False(File.Exists(secretFile), "no device secret is made for the name");
    }

    [Fact]
    public void A_server_that_is_down_fails_every_callback_and_throws_nothing()
    {
        using var services = Services(address: new Uri($"http://127.0.0.1:{ClosedPort()}"));
        services.Activate();
        Assert.Equal(SignInStatus.InternalError, frame.Await<SignInStatus>(done => services.Authenticate(done)));
        Assert.False(services.LocalUser.Authenticated);
        Assert.False(frame.Await<bool>(done => services.ReportScore(10, ServerBoards.Total, done)));
        Assert.Equal(ResponseStatus.NotAuthorized, frame.Await<LeaderboardScoreData>(done =>
            services.LoadScores(ServerBoards.Total, LeaderboardStart.TopScores, 5, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done)).Status);
        Assert.Empty(frame.Await<UserProfile[]>(done => services.LoadUsers(["someone"], done)));
        Assert.Equal(FriendOutcome.UnknownPlayer, frame.Await<FriendOutcome>(done => services.AddFriend("someone", done)));
    }

    [Fact]
    public void A_server_that_goes_down_after_sign_in_fails_the_callbacks_that_follow()
    {
        using var gone = new ServerFactory();
        using var services = new HttpGameServices(new HttpGameServicesOptions
        {
            Server = gone.ClientOptions.BaseAddress,
            Handler = gone.Server.CreateHandler(),
            DeviceSecretPath = Path.Combine(folder, DeviceSecret.FileName),
            Boards = LeaderboardBoards.All,
        });
        services.Activate();
        Assert.Equal(SignInStatus.Success, frame.Await<SignInStatus>(done => services.Authenticate(done)));
        gone.Dispose();
        Assert.False(frame.Await<bool>(done => services.ReportScore(0, ServerBoards.Total, done)));
        Assert.Equal(ResponseStatus.InternalError, frame.Await<LeaderboardScoreData>(done =>
            services.LoadScores(ServerBoards.Total, LeaderboardStart.TopScores, 5, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done)).Status);
    }

    [Fact]
    public void Calls_return_at_once_and_the_answers_come_later_in_order()
    {
        using var services = SignedIn();
        var heard = new List<string>();
        frame.Run(() =>
        {
            services.ReportScore(0, ServerBoards.Total, ok => heard.Add($"post {ok}"));
            services.LoadScores(ServerBoards.Total, LeaderboardStart.TopScores, 5, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime,
                page => heard.Add($"page {page.Scores.Count}"));
            Assert.Empty(heard);
        });
        frame.RunUntil(() => heard.Count == 2);
        Assert.Equal(["post True", "page 1"], heard);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("https://scores.example.org/", true)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:5080/?a=b", false)]
    [InlineData("http://user:secret@127.0.0.1:5080", false)]
    public void Server_addresses_are_checked(string text, bool usable)
    {
        var uri = HttpGameServicesOptions.ParseServer(text, out var problem);
        Assert.Equal(usable, uri is not null);
        Assert.Equal(usable, problem is null);
        if (problem is not null) Assert.DoesNotContain("secret", problem, StringComparison.Ordinal);
    }

    static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
