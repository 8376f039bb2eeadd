using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.Tests.GameServices.Store;

namespace ShadowShot.Platform.Tests.GameServices;

public sealed class EmbeddedGameServicesTests : IDisposable
{
    const string Level = "level-board";
    const string Total = "total-board";
    /// <summary>
    /// The last two numbers are the lowest and highest score a board takes: a post of 10001 to the
    /// level board is refused, while 140000 fits the total board.
    /// </summary>
    static readonly BoardInfo[] Boards = [new(Level, "Level 01", 0, 10000), new(Total, "Total", 0, 150000)];

    /// <summary>
    /// xUnit constructs the class anew for each test case, so the score store and identity file
    /// start out absent every time.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("services-").FullName;
    /// <summary>
    /// Remembers the constructing thread as the frame thread; Await asserts that answers arrive on
    /// it.
    /// </summary>
    readonly FrameThread frame = new();
    /// <summary>
    /// Services to dispose at the end. One built without the helper has to be added by hand, or its
    /// store could still be open when the folder is deleted.
    /// </summary>
    readonly List<EmbeddedGameServices> made = [];

    /// <summary>
    /// Builds and activates services but does not sign in, so tests can look at the signed-out
    /// state or make sign-in fail. Calling it twice gives two separate service objects over the
    /// same files unless storePath differs.
    /// </summary>
    EmbeddedGameServices Services(string? player = "Ann", bool signIn = true, string? storePath = null)
    {
        var options = EmbeddedGameServicesOptions.BesidePreferences(Path.Combine(folder, "prefs.json"), Boards) with
        {
            PlayerName = player,
            SignInEnabled = signIn,
            BusyTimeout = TimeSpan.FromMilliseconds(200),
        };
        // Moves only the score store; the other paths still come from the temporary folder.
        if (storePath is not null) options = options with { StorePath = storePath };
        var services = new EmbeddedGameServices(options);
        made.Add(services);
        services.Activate();
        return services;
    }

    /// <summary>
    /// Returns only after the sign-in callback has reported success, so callers can post and load
    /// at once.
    /// </summary>
    EmbeddedGameServices SignedIn(string player = "Ann")
    {
        var services = Services(player);
        Assert.Equal(SignInStatus.Success, frame.Await<SignInStatus>(services.Authenticate));
        return services;
    }

    public void Dispose()
    {
        // Services go first because they may hold the store open, and an open file can block the
        // folder's deletion on some systems. A test may already have disposed one of them, so
        // disposing twice has to be harmless.
        foreach (var services in made) services.Dispose();
        frame.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Sign_in_gives_the_player_a_lasting_identifier_of_their_own_in_a_file_beside_the_preferences()
    {
        var ann = SignedIn("Ann");
        Assert.Equal("Ann", ann.LocalUser.UserName);
        Assert.True(ann.LocalUser.Authenticated);
        Assert.Equal(24, ann.LocalUser.Id.Length);
        Assert.True(File.Exists(Path.Combine(folder, PlayerIdentities.FileName)));
        Assert.True(File.Exists(Path.Combine(folder, "scores.db")));
        // No saved progress is involved: the preferences file is never written.
        Assert.False(File.Exists(Path.Combine(folder, "prefs.json")));

        // A new service object signs in here, so an equal identifier must have come from the
        // identity file and not from the first object's memory.
        Assert.Equal(ann.LocalUser.Id, SignedIn("Ann").LocalUser.Id);
        Assert.NotEqual(ann.LocalUser.Id, SignedIn("Bob").LocalUser.Id);
    }

    [Fact]
    public void Without_a_name_the_player_goes_by_the_accounts_user_name()
    {
        var services = Services(player: null);
        Assert.Equal(SignInStatus.Success, frame.Await<SignInStatus>(services.Authenticate));
        Assert.Equal(EmbeddedGameServicesOptions.AccountUserName(), services.LocalUser.UserName);
    }

    /// <summary>
    /// Being turned off is reported as Cancelled, distinct from the InternalError of a failed
    /// sign-in, and a later post still gets its callback, with false.
    /// </summary>
    [Fact]
    public void Sign_in_turned_off_is_cancelled_and_leaves_nobody_signed_in()
    {
        var services = Services(signIn: false);
        Assert.Equal(SignInStatus.Cancelled, frame.Await<SignInStatus>(services.Authenticate));
        Assert.Equal(LocalUser.SignedOut, services.LocalUser);
        Assert.False(frame.Await<bool>(done => services.ReportScore(100, Level, done)));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_ends_sign_in_in_an_internal_error_with_the_reason_logged()
    {
        // An ordinary file stands where the store's directory would have to be, so the path can be
        // neither created nor opened.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var services = Services(storePath: Path.Combine(blocker, "scores.db"));
        using var log = Log.Capture();

        Assert.Equal(SignInStatus.InternalError, frame.Await<SignInStatus>(services.Authenticate));

        Assert.Contains(log.Errors, line => line.StartsWith("Game services:", StringComparison.Ordinal) && line.Contains(blocker));
        Assert.False(frame.Await<bool>(done => services.ReportScore(100, Level, done)));
        Assert.Equal(ResponseStatus.NotAuthorized,
            frame.Await<LeaderboardScoreData>(done => services.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done)).Status);
    }

    /// <summary>
    /// The first argument only labels a failing row; the last is the text the logged refusal must
    /// contain.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayerNameCases.Refused), MemberType = typeof(PlayerNameCases))]
    public void A_name_the_boards_refuse_fails_sign_in_with_one_line_and_keeps_nothing_of_it(string what, string name, string refusal)
    {
        var services = Services(player: name);
        using var log = Log.Capture();

        Assert.Equal(SignInStatus.InternalError, frame.Await<SignInStatus>(services.Authenticate));

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Game services: no leaderboards this run: the player name '", line, StringComparison.Ordinal);
        Assert.True(line.Contains(refusal, StringComparison.Ordinal), $"{what}: {line}");
        // The name is written so that what it holds can neither hide in the line nor turn it around.
        Assert.Equal(PlayerNames.Printable(line), line);
        Assert.Equal(LocalUser.SignedOut, services.LocalUser);
        Assert.False(File.Exists(Path.Combine(folder, PlayerIdentities.FileName)), "no identity is made for the name");
        Assert.False(File.Exists(Path.Combine(folder, "scores.db")), "the boards are not opened");
    }

    [Theory]
    [MemberData(nameof(HeldStoreFile.Holds), MemberType = typeof(HeldStoreFile))]
    public void A_store_another_copy_of_the_game_holds_is_left_to_it_and_this_run_plays_without_boards(string what, string journalMode)
    {
        var bests = SignedIn("Ann");
        Assert.True(frame.Await<bool>(done => bests.ReportScore(7000, Level, done)));
        // The hold needs the file to itself: switching the journal mode fails while another
        // connection is open, and closing a leftover handle later could drop the locks.
        bests.Dispose();
        var file = Path.Combine(folder, "scores.db");
        byte[] before;
        using (var log = Log.Capture())
        {
            using (var hold = new HeldStoreFile(file, journalMode))
            {
                // Copied out because the hold is gone by the time of the comparison. Reading the
                // file while it is held would open and close another handle, which can release the
                // locks.
                before = hold.Before;
                var services = Services("Bob");

                Assert.Equal(SignInStatus.InternalError, frame.Await<SignInStatus>(services.Authenticate));

                var warning = Assert.Single(log.Lines);
                Assert.Equal($"Game services: the leaderboards in {file} are held by another running copy of the game (or another program); " +
                             "no leaderboards this run.", warning);
                Assert.Equal(LocalUser.SignedOut, services.LocalUser);
                Assert.False(frame.Await<bool>(done => services.ReportScore(9000, Level, done)));
                Assert.Equal(ResponseStatus.NotAuthorized, frame.Await<LeaderboardScoreData>(done =>
                    services.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done)).Status);
            }
        }

        Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{what}: the file is as it was");
        // No write-ahead log, rollback journal or set-aside copy may remain beside the store.
        Assert.Equal([file], Directory.GetFiles(folder, "scores.db*"));
        // Ann's 7000 alone shows that her score survived and that Bob's refused 9000 was neither
        // stored nor kept for later.
        var again = SignedIn("Ann");
        var page = frame.Await<LeaderboardScoreData>(done =>
            again.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal([("Ann", 7000L)], page.Scores.Select(s => (s.UserName, s.Value)));
    }

    [Fact]
    public void A_damaged_store_is_set_aside_and_sign_in_still_succeeds()
    {
        // Seven bytes of text are no SQLite database, so opening the store finds damage rather
        // than a missing file.
        File.WriteAllText(Path.Combine(folder, "scores.db"), "garbage");
        using var log = Log.Capture();
        SignedIn();
        Assert.Single(log.Lines, line => line.StartsWith("Scores:", StringComparison.Ordinal) && line.Contains("moved it aside"));
    }

    /// <summary>
    /// The rows cover a value inside each board's range, one above the level maximum of 10000, one
    /// below the minimum of 0, and a board that was never registered.
    /// </summary>
    [Theory]
    [InlineData(5000, Level, true)]
    [InlineData(140000, Total, true)]
    [InlineData(10001, Level, false)]
    [InlineData(-1, Total, false)]
    [InlineData(100, "placeholder-of-no-board", false)]
    public void A_post_reports_whether_the_service_took_it(long score, string board, bool taken)
    {
        var services = SignedIn();
        Assert.Equal(taken, frame.Await<bool>(done => services.ReportScore(score, board, done)));
    }

    [Fact]
    public void Posts_before_activation_or_before_sign_in_fail()
    {
        // Built directly because the helper would activate it, and the first post has to come
        // before activation.
        var services = new EmbeddedGameServices(EmbeddedGameServicesOptions.BesidePreferences(Path.Combine(folder, "p.json"), Boards));
        made.Add(services);
        Assert.False(frame.Await<bool>(done => services.ReportScore(100, Level, done)));
        services.Activate();
        Assert.False(frame.Await<bool>(done => services.ReportScore(100, Level, done)));
        Assert.Equal(SignInStatus.Success, frame.Await<SignInStatus>(services.Authenticate));
        Assert.True(frame.Await<bool>(done => services.ReportScore(100, Level, done)));
    }

    [Fact]
    public void Calls_made_without_waiting_run_and_answer_in_the_order_asked_on_the_frame_thread()
    {
        var services = Services();
        var heard = new List<string>();
        var thread = -1;
        // All the calls start inside one Run, which pumps nothing, so posts and the page load are
        // asked for before the sign-in callback can be heard.
        frame.Run(() =>
        {
            services.Authenticate(status => heard.Add($"sign-in {status}"));
            services.ReportScore(4000, Level, ok => heard.Add($"level {ok}"));
            services.ReportScore(4000, Total, ok => heard.Add($"total {ok}"));
            services.LoadScores(Level, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime,
                page => heard.Add($"page {page.PlayerScore?.Value}"));
            // Asked last, so its callback marks the end of the sequence. The identifier is read
            // without waiting for sign-in, which does not matter because the returned users are
            // ignored.
            services.LoadUsers([services.LocalUser.Id], _ => thread = Environment.CurrentManagedThreadId);
        });
        frame.RunUntil(() => thread != -1);

        Assert.Equal(["sign-in Success", "level True", "total True", "page 4000"], heard);
        Assert.Equal(frame.ThreadId, thread);
        Assert.Equal(0, services.Work.Pending);
    }

    [Fact]
    public void Pages_carry_the_players_row_and_continue_through_their_token_to_the_end()
    {
        var services = SignedIn();
        frame.Await<bool>(done => services.ReportScore(7000, Level, done));
        var page = frame.Await<LeaderboardScoreData>(done =>
            services.LoadScores(Level, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal(ResponseStatus.Success, page.Status);
        // The date is taken from the row itself, so it is not checked; identifier, name, value and
        // rank 1 are.
        Assert.Equal(new LeaderboardScore(services.LocalUser.Id, "Ann", 7000, 1, page.PlayerScore!.Date), page.PlayerScore);
        Assert.Null(page.NextPageToken);

        // With a single score there is no further page and the token is null. Continuing from null
        // succeeds with no rows, whereas a token the service did not issue is an error.
        var after = frame.Await<LeaderboardScoreData>(done => services.LoadMoreScores(page.NextPageToken, 10, done));
        Assert.Equal((ResponseStatus.Success, 0), (after.Status, after.Scores.Count));

        var forged = frame.Await<LeaderboardScoreData>(done => services.LoadMoreScores(new ScorePageToken("forged"), 10, done));
        Assert.Equal(ResponseStatus.InternalError, forged.Status);
    }

    [Fact]
    public void A_friends_only_query_object_loads_the_player_and_their_friends()
    {
        var bob = SignedIn("Bob");
        frame.Await<bool>(done => bob.ReportScore(9000, Level, done));
        // Cat's 8000 lies between Bob's 9000 and Ann's 5000 and she is not a friend, so a missing
        // filter would put her in the middle of the list.
        var cat = SignedIn("Cat");
        frame.Await<bool>(done => cat.ReportScore(8000, Level, done));
        var ann = SignedIn("Ann");
        frame.Await<bool>(done => ann.ReportScore(5000, Level, done));
        // A friend can be given by name or by identifier: the second call names the same player by
        // identifier and is recognised as a repeat.
        Assert.Equal(FriendOutcome.Added, frame.Await<FriendOutcome>(done => ann.AddFriend("Bob", done)));
        Assert.Equal(FriendOutcome.AlreadyFriends, frame.Await<FriendOutcome>(done => ann.AddFriend(bob.LocalUser.Id, done)));
        Assert.Equal(FriendOutcome.UnknownPlayer, frame.Await<FriendOutcome>(done => ann.AddFriend("Nobody", done)));

        var board = ann.CreateLeaderboard();
        board.Id = Level;
        board.UserScope = UserScope.FriendsOnly;
        Assert.True(frame.Await<bool>(board.LoadScores));
        Assert.Equal(["Bob", "Ann"], board.Scores.Select(s => s.UserName));

        // An identifier nobody has is left out of the result instead of failing the call or
        // leaving a gap.
        var users = frame.Await<UserProfile[]>(done => ann.LoadUsers([cat.LocalUser.Id, "nobody"], done));
        Assert.Equal([new UserProfile(cat.LocalUser.Id, "Cat")], users);
    }

    [Fact]
    public void The_screen_opens_over_the_scene_only_for_a_signed_in_player_and_a_registered_board_and_only_once()
    {
        // The services are never handed this scene, yet the screen is expected among its overlays,
        // so it must exist before the screen is asked for.
        using var scene = new Scene();
        var services = Services();
        services.ShowLeaderboardUI(Level);
        Assert.Equal(0, scene.Overlays.Count);
        Assert.Equal(SignInStatus.Success, frame.Await<SignInStatus>(services.Authenticate));
        services.ShowLeaderboardUI("placeholder-of-no-board");
        Assert.Equal(0, scene.Overlays.Count);

        // Both requests come in the same frame-thread run; the first wins, so the screen shows the
        // total board and the second request adds nothing.
        frame.Run(() =>
        {
            services.ShowLeaderboardUI(Total);
            services.ShowLeaderboardUI(Level);
        });

        var screen = Assert.IsType<LeaderboardScreen>(Assert.Single(scene.Overlays.Items));
        Assert.Equal((Total, "Total"), (screen.BoardId, screen.Title));
    }

    [Fact]
    public void A_call_off_the_frame_thread_is_refused_plainly()
    {
        var services = Services();
        Exception? error = null;
        // The refusal is thrown straight to the caller, not sent to the callback. Recording it on
        // the other thread keeps it from ending the process, and Join makes sure it is set before
        // it is read.
        var other = new Thread(() => error = Record.Exception(() => services.Authenticate(_ => { })));
        other.Start();
        other.Join();
        Assert.Contains("frame thread", Assert.IsType<InvalidOperationException>(error).Message);
    }
}
