/*
 * Runs LeaderboardScreen in real scene frames and checks its rows, paging, tabs, closing, failure
 * message and layout. The constructor seeds the score store, signs Ann in and posts her score, so
 * the tests start from the same 61 rows. Callbacks and input take effect only while frames run:
 * OnFrame and Frame advance by one, and RunUntil goes on until a condition holds. Tests usually
 * call OpenScreen, which waits for the first page, and then click at positions taken from the
 * screen's Layout.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.UI;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store.Sqlite;

namespace ShadowShot.Platform.Tests.GameServices;

/// <summary>The leaderboard screen on a scene's overlay stack, over the embedded services with a board of 60 players
/// and Ann in the middle of it, driven frame by frame with input as the host gives it.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    const string Board = "level-board";
    static readonly BoardInfo[] Boards = [new(Board, "Level 01", 0, 10000)];

    readonly string folder = Directory.CreateTempSubdirectory("screen-").FullName;
    readonly Scene scene = new();
    readonly EmbeddedGameServices services;

    public LeaderboardScreenTests()
    {
        var options = EmbeddedGameServicesOptions.BesidePreferences(Path.Combine(folder, "prefs.json"), Boards) with
        {
            PlayerName = "Ann",
            FriendsToAdd = ["Player 3"],
        };
        // Scores run from 9000 down to 3100 in steps of 100. Thirty of them, 9000 to 6100, beat
        // Ann's 6050, which puts her at rank 31. The using block closes the store before the
        // services open the same file.
        using (var store = SqliteScoreStore.Open(options.StorePath, Boards.Select(b => b.ToDefinition())))
            store.ImportBests(Board, Enumerable.Range(0, 60).Select(i => ($"p{i:D2}", $"Player {i}", 9000L - i * 100)));
        services = new EmbeddedGameServices(options);
        services.Activate();
        var signedIn = false;
        // OnFrame only starts the sign-in. Its answer arrives in some later frame, so the post
        // must wait for RunUntil.
        OnFrame(() => services.Authenticate(_ => signedIn = true));
        RunUntil(() => signedIn);
        var posted = false;
        OnFrame(() => services.ReportScore(6050, Board, _ => posted = true));
        RunUntil(() => posted);
    }

    /// <summary>
    /// The services are closed before the folder is deleted, because they hold the store file in
    /// it.
    /// </summary>
    public void Dispose()
    {
        services.Dispose();
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Runs the action inside a frame, through the scene's scheduler, so that the services see it
    /// as frame-thread code. The default input means no key and no pointer.
    /// </summary>
    void OnFrame(Action action)
    {
        scene.Scheduler.Post(action);
        Frame(default);
    }

    void Frame(InputFrame input) => scene.RunFrame(1f / 60f, input);

    /// <summary>Frames until <paramref name="done"/>, the store's work running on its own thread meanwhile.</summary>
    void RunUntil(Func<bool> done)
    {
        // The limit counts frames, not time. With a sleep of about a millisecond or more in each,
        // a load that never ends fails after some seconds.
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < 2000, "the screen never got there");
            Thread.Sleep(1);
            Frame(default);
        }
    }

    /// <summary>
    /// The screen is on the overlay stack by the end of the frame that asks for it, but its rows
    /// are not there yet. The wait ends on a failed load as well, so a test that needs rows has to
    /// check for Ready.
    /// </summary>
    LeaderboardScreen OpenScreen()
    {
        OnFrame(() => services.ShowLeaderboardUI(Board));
        var screen = Assert.IsType<LeaderboardScreen>(Assert.Single(scene.Overlays.Items));
        RunUntil(() => screen.State != LeaderboardScreenState.Loading);
        return screen;
    }

    /// <summary>
    /// A click takes two frames, press and release, at the same point.
    /// </summary>
    void Click(Rect at)
    {
        Frame(new InputFrame { PointerPosition = at.Center, PointerPressed = true, PointerHeld = true });
        Frame(new InputFrame { PointerPosition = at.Center, PointerReleased = true });
    }

    /// <summary>
    /// Each call is a fresh press lasting one frame. Inside this class the bare name Key means this
    /// method, so callers write Engine.Input.Key for the enum.
    /// </summary>
    void Key(Key key) => Frame(new InputFrame { KeysPressed = InputFrame.Bit(key), KeysHeld = InputFrame.Bit(key) });

    /// <summary>
    /// Gives -1 when Ann is not among the rows loaded so far, which fails the range check of the
    /// caller.
    /// </summary>
    static int AnnsIndex(LeaderboardScreen screen) => screen.Rows.ToList().FindIndex(r => r.UserName == "Ann");

    [Fact]
    public void It_opens_on_everyone_around_the_players_row_which_is_in_view()
    {
        var screen = OpenScreen();
        Assert.Equal(("Level 01", LeaderboardCollection.Public, LeaderboardScreenState.Ready), (screen.Title, screen.Tab, screen.State));
        Assert.Equal(LeaderboardScreen.PageRows, screen.Rows.Count);
        Assert.Equal(31, screen.PlayerScore!.Rank);
        var mine = AnnsIndex(screen);
        // The rows in view start at FirstVisible and fill RowSlots places, so the last one is at
        // FirstVisible + RowSlots - 1.
        Assert.InRange(mine, screen.FirstVisible, screen.FirstVisible + screen.Layout.RowSlots - 1);
        Assert.Equal(screen.PlayerId, screen.Rows[mine].UserId);
        Assert.True(screen.HasMore);
        Assert.Null(screen.Message);
    }

    [Fact]
    public void More_appends_the_next_rows_until_the_end_each_once_in_rank_order()
    {
        var screen = OpenScreen();
        while (screen.HasMore)
        {
            var before = screen.Rows.Count;
            Click(screen.Layout.MoreButton);
            RunUntil(() => !screen.LoadingMore);
            // Every round has to add rows; without this check a More button that brought nothing
            // would keep the loop going forever.
            Assert.True(screen.Rows.Count > before);
        }
        // The first page is centred on the player and need not start at rank 1, so the expected
        // ranks count up from the first row's own rank. The last is 61: the 60 imported players
        // and Ann.
        var first = screen.Rows[0].Rank;
        Assert.Equal(Enumerable.Range((int)first, screen.Rows.Count).Select(r => (long)r), screen.Rows.Select(r => r.Rank));
        Assert.Equal(61, screen.Rows[^1].Rank);
        Assert.Equal(screen.Rows.Count, screen.Rows.Select(r => r.UserId).Distinct().Count());
    }

    [Fact]
    public void Scrolling_to_the_end_of_the_rows_loads_more()
    {
        var screen = OpenScreen();
        // Stops as soon as rows were added, or after 40 presses. The sleep gives the store's
        // thread time to answer between frames.
        for (var i = 0; i < 40 && screen.Rows.Count == LeaderboardScreen.PageRows; i++)
        {
            Key(Engine.Input.Key.Down);
            Thread.Sleep(1);
        }
        // A load may still be under way when the loop ends, so it is waited for before the rows
        // are counted.
        RunUntil(() => !screen.LoadingMore);
        Assert.True(screen.Rows.Count > LeaderboardScreen.PageRows);
        Assert.True(screen.FirstVisible > 0);
    }

    [Fact]
    public void The_friends_tab_shows_the_player_and_the_friend_they_added_ranked_among_themselves()
    {
        var screen = OpenScreen();
        Click(screen.Layout.FriendsTab);
        // On an idle machine the friends' page can come back within the click's own frames; either way the everyone
        // rows are gone at once.
        Assert.True(screen.State == LeaderboardScreenState.Loading || screen.Rows.All(r => r.UserName is "Player 3" or "Ann"),
            $"{screen.State}: {string.Join(", ", screen.Rows.Select(r => r.UserName))}");
        RunUntil(() => screen.State == LeaderboardScreenState.Ready);
        // Ranks are counted anew among friends: Player 3, with 8700, is 4th on the whole board and
        // Ann 31st, but here they are 1st and 2nd.
        Assert.Equal([("Player 3", 1L), ("Ann", 2L)], screen.Rows.Select(r => (r.UserName, r.Rank)));
        Assert.False(screen.HasMore);

        Click(screen.Layout.EveryoneTab);
        RunUntil(() => screen.State == LeaderboardScreenState.Ready);
        Assert.Equal(LeaderboardCollection.Public, screen.Tab);
        Assert.Equal(LeaderboardScreen.PageRows, screen.Rows.Count);
    }

    [Fact]
    public void Esc_and_the_close_button_each_close_it()
    {
        var screen = OpenScreen();
        Key(Engine.Input.Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.Equal(0, scene.Overlays.Count);

        // Opening it again also shows that Esc removed the first screen, since OpenScreen expects
        // a single overlay.
        screen = OpenScreen();
        Click(screen.Layout.CloseButton);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void A_page_that_fails_says_so_and_leaves_the_screen_open()
    {
        // Neither activated nor signed in, so its load has to fail.
        var stranger = new EmbeddedGameServices(EmbeddedGameServicesOptions.BesidePreferences(Path.Combine(folder, "prefs.json"), Boards));
        try
        {
            LeaderboardScreen? screen = null;
            // The screen is built and pushed by hand, because ShowLeaderboardUI opens nothing for
            // a player who is not signed in.
            OnFrame(() => screen = new LeaderboardScreen(stranger, Board, "Level 01", new Vector2(540, 960)));
            OnFrame(() => scene.Overlays.Push(screen!));
            RunUntil(() => screen!.State != LeaderboardScreenState.Loading);
            Assert.Equal(LeaderboardScreenState.Failed, screen!.State);
            Assert.Equal("The board could not be loaded.", screen.Message);
            Assert.True(screen.IsOpen);
        }
        finally
        {
            stranger.Dispose();
        }
    }

    [Fact]
    public void The_layout_fits_its_parts_inside_the_card_without_overlap_on_a_tall_and_a_short_screen()
    {
        // Two sizes have the proportions 9 to 16, while 1080 by 2400 is taller at 9 to 20.
        foreach (var size in new[] { new Vector2(540, 960), new Vector2(1080, 2400), new Vector2(720, 1280) })
        {
            var layout = new LeaderboardScreenLayout(size);
            Rect[] parts = [layout.Title, layout.EveryoneTab, layout.FriendsTab, layout.Header, layout.Rows, layout.MoreButton, layout.CloseButton];
            foreach (var part in parts) Assert.True(Inside(part, layout.Card), $"{part} outside the card at {size}");
            // Starting j at i + 1 compares each pair once and never a part with itself: 21 pairs
            // for the 7 parts.
            for (var i = 0; i < parts.Length; i++)
                for (var j = i + 1; j < parts.Length; j++)
                    Assert.False(Overlap(parts[i], parts[j]), $"{parts[i]} overlaps {parts[j]} at {size}");
            Assert.True(layout.RowSlots >= 8, $"{layout.RowSlots} rows at {size}");
        }

        static bool Inside(Rect a, Rect b) => a.X >= b.X && a.Y >= b.Y && a.XMax <= b.XMax && a.YMax <= b.YMax;
        // The comparisons are strict, so parts that only share an edge do not count as
        // overlapping.
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
    }
}
