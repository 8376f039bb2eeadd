/*
 * Drives real game processes through a window manager with xdotool and wmctrl, then judges them by
 * window geometry, a screen capture, their output and the files they leave. Each test opens the
 * game with Open, acts on the window and ends the run with Close, so that what the game saves on
 * exit can be read or picked up by the next run. The preferences folder belongs to one test, as
 * xUnit makes a new instance for each, while the display is shared by the class. WithStore reads
 * and writes the same preferences inside the test process, while no game is running.
 */
using System.Diagnostics;
using System.Globalization;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Save;
using ShadowShot.Game.SceneSetup;

namespace ShadowShot.Desktop.Tests;

/// <summary>The window as a player handles it through a window manager: full screen, minimizing, closing, and the
/// place and size it is left at.</summary>
[Collection(InProcessGameScenes.Name)]
public sealed class WindowConventionTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>, IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-conventions-").FullName;

    string Prefs => Path.Combine(folder, "prefs.json");
    string SettingsFile => Path.Combine(folder, "prefs" + WindowSettings.FileSuffix);

    readonly List<RunningGame> games = [];

    public void Dispose()
    {
        // A failed assertion can leave a game running, so the games are ended before the folder
        // they use is deleted.
        foreach (var game in games) game.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    (RunningGame Game, string Window) Open(params string[] args)
    {
        var game = new RunningGame(display.Name, [.. args, "--prefs", Prefs]);
        // Registered before the window is looked for, so Dispose still ends the game when no
        // window appears.
        games.Add(game);
        var window = Xdotool.FindGameWindow(display.Name, Patience);
        Thread.Sleep(1200);
        return (game, window);
    }

    /// <summary>Closes the window as the player does, through the window manager, and waits for a clean exit.</summary>
    void Close(RunningGame game)
    {
        Assert.Equal(0, display.Wmctrl("-c", "Shadow Shot").Code);
        Assert.True(game.WaitForExit(Patience), $"the game did not exit when its window was closed\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
    }

    [WindowManagerFact]
    public void The_window_opens_where_and_as_large_as_it_was_left_and_bad_settings_give_the_default()
    {
        var (first, window) = Open();
        // Nine tenths of 1024 is 921.6 rows, and 921.6 * 540 / 960 = 518.4 columns; both are cut
        // to whole pixels, giving 518 x 921.
        var opened = Xdotool.Geometry(display.Name, window);
        // Nothing remembered yet: the logical screen's 540 x 960 shrunk to fit nine tenths of the 1024 rows, centred
        // (the window manager's frame may move it a little).
        Assert.Equal((518, 921), (opened.Width, opened.Height));
        Assert.InRange(opened.X + opened.Width / 2, 640 - 20, 640 + 20);
        Assert.InRange(opened.Y + opened.Height / 2, 512 - 40, 512 + 40);
        // A size unlike the default 518 x 921, so the second run cannot pass by merely opening as
        // a first run does.
        Xdotool.Do(display.Name, "windowsize", window, "600", "820");
        Xdotool.Do(display.Name, "windowmove", window, "130", "60");
        var left = WaitForGeometry(window, g => (g.Width, g.Height) == (600, 820));
        // A few frames for the game to see its new place before it is closed (slow on a busy machine).
        Thread.Sleep(1500);
        Close(first);
        // The place is kept as the window system gives it (a window manager may count its frame); the next run must
        // land on the same spot.
        var kept = WindowSettings.Load(SettingsFile);
        Assert.Equal((600, 820), (kept.Width, kept.Height));
        Assert.NotNull(kept.X);
        Assert.NotNull(kept.Y);

        var (second, again) = Open();
        Assert.Equal(left, WaitForGeometry(again, g => g == left));
        Close(second);

        // Mixes an unknown key, a position far off the screen, a width that is no number, a very
        // small height and stray control characters. The run must fall back to the default size
        // and open with its corner on the screen.
        File.WriteAllText(SettingsFile, "colour=green\nx=90000\ny=-90000\nwidth=lots\nheight=50\n\u0000\u00ff\n");
        var (third, fresh) = Open();
        var geometry = Xdotool.Geometry(display.Name, fresh);
        Assert.Equal((opened.Width, opened.Height), (geometry.Width, geometry.Height));
        Assert.InRange(geometry.X, 0, 1280 - 100);
        Assert.InRange(geometry.Y, 0, 1024 - 100);
        Close(third);
    }

    [WindowManagerFact]
    public void F11_and_Alt_Enter_switch_to_the_whole_screen_with_the_letterbox_and_back()
    {
        var (game, window) = Open("--stats");
        var windowed = Xdotool.Geometry(display.Name, window);
        Xdotool.KeyTap(display.Name, "F11");
        Assert.Equal((0, 0, 1280, 1024), WaitForGeometry(window, g => g == (0, 0, 1280, 1024)));
        Thread.Sleep(1000);
        var shot = Path.Combine(folder, "screen.png");
        Assert.True(ScreenCapture(shot), "import could not capture the screen");
        var screen = PngImage.Read(shot);
        // The shift drops the low byte of the packed pixel, so black compares as 0 whatever that
        // byte holds.
        uint At(int x, int y) => screen.Pixels[y * screen.Width + x] >> 8;
        // The portrait screen fills the height, centred; bars of black on either side.
        Assert.Equal(0u, At(20, 512));
        // At a height of 1024 the game's picture is 1024 * 540 / 960 = 576 wide, so it spans
        // columns 352 to 927; 20 and 1260 fall in the bars and 640 in the picture.
        Assert.Equal(0u, At(1260, 512));
        Assert.NotEqual(0u, At(640, 512));

        // Alt is held down around the Return tap, so the game sees the two keys together.
        Xdotool.Do(display.Name, "keydown", "alt");
        Xdotool.KeyTap(display.Name, "Return");
        Xdotool.Do(display.Name, "keyup", "alt");
        Assert.Equal(windowed, WaitForGeometry(window, g => g == windowed));
        Close(game);
        // Alt+Enter is not the Enter that presses the title's Start button.
        Assert.Contains("page=title", game.Output, StringComparison.Ordinal);
    }

    [WindowManagerFact]
    public void Minimizing_stops_the_timer_of_a_live_attempt_and_restoring_starts_it_again()
    {
        var (game, window) = Open("--level", "3", "--stats");
        Assert.True(game.WaitForLine("Level 03: play", Patience), $"play never began\n{game.Output}");
        var play = Stopwatch.StartNew();
        Thread.Sleep(1000);
        Xdotool.Do(display.Name, "windowminimize", window);
        var away = Stopwatch.StartNew();
        Thread.Sleep(3000);
        Xdotool.Do(display.Name, "windowactivate", window);
        away.Stop();
        Thread.Sleep(1000);
        // Stopped before the window is closed, so the time the exit takes is not counted as play.
        play.Stop();
        Close(game);

        var line = game.Output.Split('\n').Last(l => l.StartsWith("stats: ", StringComparison.Ordinal));
        // The time is the text between "time=" and " page=", with " ' " as its decimal mark: "2 '
        // 05" becomes 2.05.
        var time = float.Parse(line.Split("time=")[1].Split(" page=")[0].Replace(" ' ", ".", StringComparison.Ordinal), CultureInfo.InvariantCulture);
        var shown = play.Elapsed.TotalSeconds;
        var awaySeconds = away.Elapsed.TotalSeconds;
        // About 5 s pass, 3 s of them minimized, so the limit is near 2.8 s; a timer that kept
        // running would read about 5 s.
        Assert.True(time < shown - awaySeconds + 0.8, $"the timer read {time} s after {shown:0.0} s of play, {awaySeconds:0.0} s of it minimized\n{game.Output}");
        // One second of play on each side of the minimizing gives about 2 s, whereas a timer that
        // never restarted would stay near 1 s.
        Assert.True(time > 1.5, $"the timer read {time} s: it did not run before and after the minimizing\n{game.Output}");
    }

    [WindowManagerFact]
    public void Closing_the_window_during_an_attempt_loses_none_of_the_saved_progress()
    {
        var saved = WithStore(() =>
        {
            var record = DataManager.LoadData();
            record.clearedLevId = 4;
            record.selectLevId = 2;
            record.hiScores = "9100-8800-8700-8000-0-0-0-0-0-0-0-0-0-0-0-0";
            DataManager.SaveData(record);
            // Describes the record as loaded back, not as built, so the later comparison is
            // between two loads.
            return Describe(DataManager.LoadData());
        });

        var (game, _) = Open("--level", "2");
        Assert.True(game.WaitForLine("Level 02: play", Patience), $"play never began\n{game.Output}");
        Thread.Sleep(500);
        Close(game);

        // Read only after the game has exited, so anything it wrote while closing is included.
        Assert.Equal(saved, WithStore(() => Describe(DataManager.LoadData())));
    }

    /// <summary>The window's geometry once it meets <paramref name="wanted"/>, or as it is after ten seconds.</summary>
    (int X, int Y, int Width, int Height) WaitForGeometry(string window, Func<(int X, int Y, int Width, int Height), bool> wanted)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        var geometry = Xdotool.Geometry(display.Name, window);
        // Running out of time does not throw: the last geometry is returned, and the caller's
        // assertion then shows the actual numbers.
        while (!wanted(geometry) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            geometry = Xdotool.Geometry(display.Name, window);
        }
        return geometry;
    }

    static string Describe(Datas record) => $"{record.clearedLevId} {record.selectLevId} {record.hiScores} {record.totalHiScore}";

    T WithStore<T>(Func<T> read)
    {
        var store = new PreferencesStore(Prefs);
        // The host is built on this store and stays alive while the callback runs, since the
        // DataManager calls in it name no store themselves.
        using var host = new HeadlessHost(GameScene.Build, store);
        var result = read();
        // The writes are completed before returning because the next reader, a game process or a
        // new store, knows only the file.
        store.Flush();
        Preferences.FinishWrites(store);
        return result;
    }

    bool ScreenCapture(string path)
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("import") ?? "import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "-window", "root", path }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        // Reading the errors to their end before waiting keeps the tool from blocking on a full
        // pipe.
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 && File.Exists(path);
    }
}
