/*
 * Exercises the Screenshots3 component of a running game, with its screen, clock and folder
 * replaced so that file names and pixels are known beforehand. JT reads the screen at the end of
 * the frame, so the host must be stepped after it, while Check reads at once. The PNG files are
 * written behind shots.Writes, and a test calls Finish before it looks at files or write errors.
 * The three capture methods advance one shared counter, from which Check takes its file numbers.
 */
using System.Globalization;
using ShadowShot.Desktop.Tests;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Game.Tests.DevTools;

public sealed class ScreenshotsTests : IDisposable
{
    /// <summary>
    /// Day 24 cannot pass for a month, and the minute and second have one digit, so a swapped field
    /// or a lost leading zero would show in the file names.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 24, 12, 5, 9);

    readonly TempFolder folder = new();
    readonly HeadlessGame game = HeadlessGame.Start();
    readonly KnownScreen screen;
    readonly StoppedClock clock = new(Noon);
    readonly Screenshots3 shots;

    public ScreenshotsTests()
    {
        // The frame number is passed as a delegate because it changes: each read is recorded with
        // the frame in which it happened.
        screen = new KnownScreen(() => game.Host.Frame);
        game.Host.Services.ScreenCapture = screen;
        shots = game.Scene.FindAll<Screenshots3>().Single();
        shots.Clock = clock;
        shots.WorkingDirectory = folder.Path;
    }

    public void Dispose()
    {
        // The game goes before the folder, as its component may still be writing into it.
        game.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The limit turns a hung write into a failed test. It must also pass when writing fails,
    /// because such a failure is expected in the log and not as an exception from Wait.
    /// </summary>
    void Finish() => Assert.True(shots.Writes.Wait(TimeSpan.FromSeconds(30)), "the screenshot writes did not finish");

    /// <summary>The file holds the whole screen the capture handed out, top row first as PNG keeps it.</summary>
    void AssertShowsScreen(string relative, byte shade)
    {
        var png = PngImage.Read(Path.Combine(folder.Path, relative));
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The four corners would give away a flipped, mirrored or shifted picture; the fifth point
        // samples the inside.
        foreach (var (x, y) in new[] { (0, 0), (539, 0), (0, 959), (539, 959), (200, 500) })
        {
            var c = KnownScreen.Expected(x, y, shade);
            var expected = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
            // Screen rows count from the bottom and PNG rows from the top, so the row is turned
            // round: (0, 0) is pixel 959 * 540 = 517860, the start of the last row, and (539, 959)
            // is pixel 539, the end of the first.
            Assert.Equal(expected, png.Pixels[(959 - y) * 540 + x]);
        }
    }

    [Fact]
    public void The_capture_size_is_the_screen_s_before_the_first_frame()
    {
        Assert.Equal((540, 960), (shots.w, shots.h));
    }

    [Fact]
    public void JT_captures_at_the_end_of_the_frame_and_writes_the_screen_under_the_time()
    {
        shots.JT();
        // Nothing is read yet: the call leaves the capture waiting for the end of the frame, and
        // the step below completes it.
        Assert.Empty(screen.Reads);
        var frameBefore = game.Host.Frame;
        game.Host.StepFrame();
        Assert.Equal([(new PixelRect(0, 0, 540, 960), frameBefore + 1)], screen.Reads);
        Finish();
        Assert.Equal(["12_24_2026 12_05_09.png"], folder.Files());
        // 7 is the shade the known screen shows as long as a test sets no other.
        AssertShowsScreen("12_24_2026 12_05_09.png", 7);
        Assert.Equal(1, shots.Counter);
    }

    [Fact]
    public void Two_AAA_captures_in_one_second_leave_one_file_holding_the_second()
    {
        shots.AAA();
        game.Host.StepFrame();
        screen.Shade = 99;
        // 400 ms later is still the same second, and the name holds no smaller unit, so both
        // captures go to one file. The changed shade tells which of them it holds at the end.
        clock.Local = Noon.AddMilliseconds(400);
        shots.AAA();
        game.Host.StepFrames(2);
        Finish();
        Assert.Equal(2, screen.Reads.Count);
        Assert.Equal(["12_24_2026 12_05_09.png"], folder.Files());
        AssertShowsScreen("12_24_2026 12_05_09.png", 99);
    }

    [Fact]
    public void Check_numbers_its_files_by_the_counter_which_every_capture_advances()
    {
        // The numbers run Check 0, Check 1, JT 2, AAA 3, Check 4, which is why the files jump from
        // 1.png to 4.png and the counter ends at 5. The clock moves on a second between JT and AAA
        // to give each its own timed file.
        shots.Check();
        Assert.Single(screen.Reads);
        shots.Check();
        shots.JT();
        game.Host.StepFrame();
        clock.Local = Noon.AddSeconds(1);
        shots.AAA();
        game.Host.StepFrame();
        shots.Check();
        Finish();
        Assert.Equal(
            ["12_24_2026 12_05_09.png", "12_24_2026 12_05_10.png", "Assets/Screenshot/0.png", "Assets/Screenshot/1.png", "Assets/Screenshot/4.png"],
            folder.Files());
        AssertShowsScreen("Assets/Screenshot/4.png", 7);
        Assert.Equal(5, shots.Counter);
    }

    /// <summary>
    /// A slash, backslash or colon used as separator comes out as an underscore, while a dot or
    /// hyphen stays: "." and ":" give 12.24.2026 but 12_05_09.
    /// </summary>
    public static TheoryData<string, string, string> Cultures => new()
    {
        // culture's date separator, time separator, and the file name of 24 December 2026, 12:05:09
        { "/", ":", "12_24_2026 12_05_09" },
        { ".", ":", "12.24.2026 12_05_09" },
        { "-", ".", "12-24-2026 12.05.09" },
        { "\\", ":", "12_24_2026 12_05_09" },
    };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_time_text_follows_the_culture_and_is_always_one_plain_file_name(string dateSeparator, string timeSeparator, string expected)
    {
        // InvariantCulture is read-only, so the separators are set on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.DateSeparator = dateSeparator;
        culture.DateTimeFormat.TimeSeparator = timeSeparator;
        // Restored in the finally block, so that a failed assertion does not leave the odd
        // separators to later code on this thread.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            var name = shots.getTime();
            Assert.Equal(expected, name);
            // GetFileName returns its argument unchanged when it holds no directory separator.
            // Outside Windows the backslash does not count as one, hence the separate check that
            // follows.
            Assert.Equal(name, Path.GetFileName(name));
            Assert.DoesNotContain('\\', name);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Without_screen_pixels_a_capture_says_so_writes_nothing_and_the_game_goes_on()
    {
        // The service is swapped after the game has started, so this works only if the component
        // does not hold on to the one it found at the start.
        game.Host.Services.ScreenCapture = new NoScreenCapture();
        using var log = Log.Capture();
        shots.JT();
        shots.Check();
        game.Host.StepFrames(3);
        Finish();
        // One error for each of the two captures: the first failure does not silence the second.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("no screen pixels", StringComparison.Ordinal)));
        Assert.DoesNotContain(folder.Files(), f => f.EndsWith(".png", StringComparison.Ordinal));
        // Opening the title panel and reading a level label from it shows that the interface still
        // responds after the errors.
        game.Ui.ToSelectPanel(game.Panel("V_CG_titlePanel"));
        game.Host.StepFrames(2);
        Assert.Equal("Level 00", game.TextOf("V_T_levText0"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_named_in_the_error_and_the_game_goes_on()
    {
        // A plain file where the working folder should be: nothing can be written under it, whoever runs the test.
        var notAFolder = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(notAFolder, "");
        shots.WorkingDirectory = notAFolder;
        using var log = Log.Capture();
        shots.JT();
        shots.Check();
        game.Host.StepFrames(2);
        Finish();
        // JT took number 0, so Check's file is 1.png, although no frame has ended between the two
        // calls: JT takes its number when it is called, not when it reads the screen. GetFullPath
        // also brings the slashes into the platform's form before the comparison.
        Assert.Contains(log.Errors, e => e.Contains(Path.Combine(notAFolder, "12_24_2026 12_05_09.png"), StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains(Path.GetFullPath("Assets/Screenshot/1.png", notAFolder), StringComparison.Ordinal));
        game.Ui.ToSelectPanel(game.Panel("V_CG_titlePanel"));
        game.Host.StepFrames(2);
        Assert.Equal("Level 00", game.TextOf("V_T_levText0"));
    }

    [Fact]
    public void A_texture_smaller_than_the_capture_is_refused_plainly()
    {
        shots.image = new Texture2D(100, 100);
        using var log = Log.Capture();
        shots.JT();
        game.Host.StepFrame();
        Finish();
        // The error names the needed and the given size. No read is recorded below, so the sizes
        // are compared before the screen is touched.
        Assert.Contains(log.Errors, e => e.Contains("540x960", StringComparison.Ordinal) && e.Contains("100x100", StringComparison.Ordinal));
        Assert.Empty(screen.Reads);
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void A_screenshot_still_being_written_is_finished_before_the_object_goes()
    {
        shots.JT();
        game.Host.StepFrame();
        GameObject.DestroyImmediate(shots.GameObject);
        // Finish is left out on purpose: IsCompleted does not wait, so it holds only if destroying
        // the object has waited for the write.
        Assert.True(shots.Writes.IsCompleted);
        AssertShowsScreen("12_24_2026 12_05_09.png", 7);
    }

    [Fact]
    public void A_capture_waiting_for_the_end_of_the_frame_dies_with_its_object()
    {
        shots.JT();
        // No frame passes between the call and the destruction, so the capture is still pending
        // here. The steps after it would let a surviving one read the screen.
        GameObject.DestroyImmediate(shots.GameObject);
        game.Host.StepFrames(2);
        Assert.Empty(screen.Reads);
    }
}
