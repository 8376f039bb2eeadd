using System.Diagnostics;
using System.Globalization;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Platform.Devices;
using ShadowShot.Platform.GameServices.Http;
using Xunit.Abstractions;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// A best played live goes on the score server's board: the real window against a real score server process on
/// loopback, with the options a player has (ads on, as by default: the banner is up long before the attempt, and
/// the field's camera has widened above it) and a level cleared with real X input, by mouse or by keyboard, on a
/// phone's screen, in a resized window or in full screen. Every new best is posted with the game's own recording of
/// the attempt and the server plays that recording to prove it, so the board shows the best only when the recording
/// says what the player did. The level is the one <see cref="LevelOneClear"/> is made for, unlocked in the saved
/// progress as a player who has come that far has it, and started from the level page with Enter. An attempt that
/// loses (real input lands a frame off now and then) is followed by another, as a player would play again, a few at
/// most. The cases share one server, each with a player of its own.
/// </summary>
[Collection(InProcessGameScenes.Name)]
public sealed class LiveBestsOnServerTests(ManagedDisplay display, ScoreServerProcess server, ITestOutputHelper log)
    : IClassFixture<ManagedDisplay>, IClassFixture<ScoreServerProcess>
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    const int MaxAttempts = 3;
    const string NotTaken = "Game services: the server did not take";
    const string ClickCue = "cue: ButtonClick ";
    const string ResultShown = "mcha=";
    const string NewBestSaved = "ArrayToString=";

    /// <summary>The server's output from where this case began: the cases share one server.</summary>
    int serverMark;

    public enum Hands { Mouse, Keyboard }

    public enum WindowChange { None, Resized, FullScreen }

    sealed record Row(string Player, Hands Hands, WindowChange Change, string? Device = null);

    static readonly Dictionary<string, Row> Table = new()
    {
        ["the cannon dragged with the mouse, the banner up"] = new("Mouse", Hands.Mouse, WindowChange.None),
        ["the keyboard only"] = new("Keys", Hands.Keyboard, WindowChange.None),
        ["a notched phone's screen letterboxed in the window"] = new("Phone", Hands.Mouse, WindowChange.None, "ios-notch-1125x2436"),
        ["the window resized before the attempt"] = new("Resized", Hands.Mouse, WindowChange.Resized),
        ["full screen (F11)"] = new("FullScreen", Hands.Mouse, WindowChange.FullScreen),
    };

    public static TheoryData<string> Rows => new(Table.Keys);

    [WindowManagerTheory]
    [MemberData(nameof(Rows))]
    public void A_best_played_live_is_proven_by_the_server_and_on_its_board(string row)
    {
        var (player, hands, change, deviceName) = Table[row];
        var clock = Stopwatch.StartNew();
        serverMark = server.OutputLength;
        var device = deviceName == null ? null : DeviceProfiles.Load().Find(deviceName) ?? throw new ArgumentException($"no device {deviceName}");
        var rail = CannonRail.Of(device, bannerUp: true);
        var folder = Directory.CreateTempSubdirectory("shadowshot-live-best-").FullName;
        try
        {
            var prefs = Path.Combine(folder, "prefs.json");
            SavedProgress.UnlockUpTo(prefs, LevelOneClear.Level);
            // The window of the case before may outlive its game briefly.
            Assert.True(Xdotool.WaitForNoGameWindow(display.Name, Patience), "a game window of an earlier case is still open");
            string[] args = ["--ads", "on", "--services", server.Address.ToString(), "--player", player, "--cue-log"];
            using var game = LiveGame.WithData(display.Name, folder, deviceName == null ? args : [.. args, "--device", deviceName]);
            Assert.True(game.WaitForLine("Game services: signed in to ", Patience), $"the game did not sign in\n{Describe(game)}");
            Assert.True(game.WaitForLine("Banner ad loaded.", Patience), $"no banner\n{Describe(game)}");
            Change(game.Window, change);

            PressEnterForNextClick(game, "Start");
            var best = PlayUntilCleared(game, hands, rail);

            var secret = File.ReadAllText(Path.Combine(folder, DeviceSecret.FileName));
            var onBoard = WaitForBoard(game, secret, player, best);
            Assert.False(game.Output.Contains(NotTaken, StringComparison.Ordinal), $"the server refused the best\n{Describe(game)}");
            Assert.True(onBoard == best, $"the board has {onBoard?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} of {player}, the game's new best is {best}\n{Describe(game)}");

            Assert.Equal(0, display.Wmctrl("-c", "Shadow Shot").Code);
            game.Finish(Patience);
            Assert.Equal(best, SavedProgress.BestOf(prefs, LevelOneClear.Level));
            log.WriteLine($"{row}: {best} on the board after {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays attempts until one clears, a few at most, and returns the level's new best the game saved.</summary>
    long PlayUntilCleared(LiveGame game, Hands hands, CannonRail rail)
    {
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var results = Count(game, ResultShown);
            var bests = Count(game, NewBestSaved);
            // The level page's Play, or the result panel's Again after a loss: the attempt starts with its click.
            var start = PressEnterForNextClick(game, attempt == 1 ? "Play" : "Again");
            var (_, _, width, height) = Xdotool.Geometry(display.Name, game.Window);
            var events = hands == Hands.Keyboard
                ? LevelOneClear.ByKeyboard()
                : LevelOneClear.ByMouse(game.Window, x => rail.InWindow(x, width, height));
            var late = Play(game, start, events, results);
            Assert.True(game.WaitForLines(ResultShown, results + 1, Patience), $"attempt {attempt} came to no result\n{Describe(game)}");
            var cleared = Count(game, NewBestSaved) > bests;
            log.WriteLine($"attempt {attempt}: {(cleared ? "cleared" : "lost")}; input sent at most {late:0.0} ms late");
            if (cleared) return LastBestLogged(game);
        }
        Assert.Fail($"none of {MaxAttempts} attempts cleared level {LevelOneClear.Level}\n{Describe(game)}");
        return 0;
    }

    /// <summary>The player's best on the level's board once it is <paramref name="best"/> (the post goes out 0.2 s after
    /// the result and the server plays the recording before it answers), or as it stands when the game says the server
    /// refused it or the patience runs out.</summary>
    long? WaitForBoard(LiveGame game, string secret, string player, long best)
    {
        var board = LeaderboardM.leaderboardIds[LevelOneClear.Level];
        var deadline = DateTime.UtcNow + Patience;
        var onBoard = server.BestOf(secret, player, board);
        while (onBoard != best && DateTime.UtcNow < deadline && !game.Output.Contains(NotTaken, StringComparison.Ordinal))
        {
            Thread.Sleep(250);
            onBoard = server.BestOf(secret, player, board);
        }
        return onBoard;
    }

    /// <summary>Changes the window as the row asks, before the attempt, and waits until the window system shows it.</summary>
    void Change(string window, WindowChange change)
    {
        (int Width, int Height) wanted;
        switch (change)
        {
            case WindowChange.None:
                return;
            case WindowChange.Resized:
                // Wider than the screen's shape: bars at the sides, the screen drawn smaller than at the start.
                wanted = (600, 820);
                Xdotool.Do(display.Name, "windowsize", window, "600", "820");
                break;
            case WindowChange.FullScreen:
                wanted = (1280, 1024);
                Xdotool.KeyTap(display.Name, "F11");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change));
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var (_, _, width, height) = Xdotool.Geometry(display.Name, window);
        while ((width, height) != wanted && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
            (_, _, width, height) = Xdotool.Geometry(display.Name, window);
        }
        Assert.Equal(wanted, (width, height));
    }

    /// <summary>Presses Enter until the button of the panel on top answers with its click (a panel takes keys once it
    /// has faded in), and returns when that click was played: for Play and Again, the moment the attempt began.</summary>
    DateTime PressEnterForNextClick(LiveGame game, string button)
    {
        var clicks = Count(game, ClickCue);
        for (var press = 0; press < 20; press++)
        {
            Xdotool.KeyTap(display.Name, "Return");
            if (game.WaitForLines(ClickCue, clicks + 1, TimeSpan.FromSeconds(1))) return ClickTimes(game)[clicks];
        }
        Assert.Fail($"Enter did not press {button}\n{Describe(game)}");
        return default;
    }

    /// <summary>Sends the attempt's events at their frames: an event for attempt frame k goes half a frame before the
    /// frame reads the devices (the attempt's first frame reads them as the click that started it is played). Stops as
    /// soon as a result is shown, so that nothing meant for the attempt presses its result panel's buttons, and lets
    /// go of anything still held. Returns how late the latest event went, in milliseconds.</summary>
    double Play(LiveGame game, DateTime start, IEnumerable<(int Frame, string Command)> events, int results)
    {
        using var input = new TimedInput(display.Name);
        var held = new HashSet<string>();
        var late = 0.0;
        foreach (var (frame, command) in events)
        {
            if (Count(game, ResultShown) > results) break;
            late = Math.Max(late, input.At(start + TimeSpan.FromSeconds((frame - 1.5) / 60.0), command));
            var words = command.Split(' ');
            if (words[0] is "keydown" or "mousedown") held.Add(words[^1]);
            else if (words[0] is "keyup" or "mouseup") held.Remove(words[^1]);
        }
        foreach (var thing in held)
            input.At(DateTime.UtcNow, thing == "1" ? "mouseup 1" : $"keyup --delay 0 {thing}");
        lock (input.Errors) Assert.True(input.Errors.Count == 0, $"xdotool: {string.Join('\n', input.Errors)}");
        return late;
    }

    static int Count(LiveGame game, string start) =>
        game.Output.Split('\n').Count(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>When each button click was played, from the game's cue log ("cue: ButtonClick at UNIX-MS").</summary>
    static List<DateTime> ClickTimes(LiveGame game) =>
        [.. game.Output.Split('\n')
            .Where(l => l.StartsWith(ClickCue + "at ", StringComparison.Ordinal))
            .Select(l => DateTime.UnixEpoch.AddMilliseconds(double.Parse(l[(ClickCue.Length + 3)..].Trim(), CultureInfo.InvariantCulture)))];

    /// <summary>The level's best in the last new best the game saved (it logs the bests of every level).</summary>
    static long LastBestLogged(LiveGame game)
    {
        var line = game.Output.Split('\n').Last(l => l.StartsWith(NewBestSaved, StringComparison.Ordinal)).Trim();
        return long.Parse(line[NewBestSaved.Length..].Split('-')[LevelOneClear.Level], CultureInfo.InvariantCulture);
    }

    string Describe(LiveGame game) => $"--- game\n{game.Output}\n--- score server, during this case\n{server.OutputSince(serverMark)}";
}
