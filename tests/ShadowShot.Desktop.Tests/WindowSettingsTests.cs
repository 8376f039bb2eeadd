/*
 * Checks how the window's place and size are read from text, saved, loaded and then fitted to the
 * monitors. WindowSettings covers text and files, and WindowPlacement.Choose turns remembered
 * settings, a default size and a list of monitors into the size and place to open with. The
 * placement tests pass made-up monitors, so no display is needed. xUnit builds a new instance for
 * each test case, so each has its own temporary folder, which Dispose deletes.
 */
namespace ShadowShot.Desktop.Tests;

/// <summary>The remembered window settings: read forgivingly, written whole.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row is a text and the four values that must survive, null where the key is absent or
    /// its value is refused. Out-of-range sizes are dropped, not clamped: 99 and 16385 both give
    /// null. A negative x is valid, since a monitor can lie left of the main one, but a negative
    /// width is not. 99999999999 does not fit an int, and of a repeated key the last counts.
    /// </summary>
    [Theory]
    [InlineData("x=10\ny=20\nwidth=600\nheight=900", 10, 20, 600, 900)]
    [InlineData("# note\n  x = -1920 \r\ny=5\r\n", -1920, 5, null, null)]
    [InlineData("colour=blue\nx=10\nzoom=2", 10, null, null, null)]
    [InlineData("x=ten\ny=1.5\nwidth=\nheight=0x200", null, null, null, null)]
    [InlineData("width=99\nheight=16385", null, null, null, null)]
    [InlineData("width=-600\nx=99999999999", null, null, null, null)]
    [InlineData("x=1\nx=2", 2, null, null, null)]
    [InlineData("=5\nx\n\u0000\u00ff==", null, null, null, null)]
    public void Unknown_keys_and_bad_values_are_left_out_and_the_rest_is_kept(string text, int? x, int? y, int? width, int? height)
    {
        var settings = WindowSettings.Parse(text);
        Assert.Equal(new WindowSettings { X = x, Y = y, Width = width, Height = height }, settings);
    }

    [Fact]
    public void Saved_settings_load_back_the_same_and_a_missing_or_foreign_file_gives_none()
    {
        var path = Path.Combine(folder, "prefs" + WindowSettings.FileSuffix);
        // Must come before the save below: this is the missing-file case, which gives empty
        // settings instead of an exception.
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path));

        var settings = new WindowSettings { X = -300, Y = 40, Width = 700, Height = 1244 };
        settings.Save(path);
        Assert.Equal(settings, WindowSettings.Load(path));
        // No temporary file may stay beside the settings once Save has returned.
        Assert.False(File.Exists(path + ".tmp"));

        // The cast keeps the low byte, so 7 * 37 = 259 becomes 3; as 37 is odd, the bytes run
        // through all 256 values, far from any settings text.
        File.WriteAllBytes(path, [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 37))]);
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path));
        File.WriteAllBytes(path, new byte[100_000]);
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_changes_nothing_and_throws_nothing()
    {
        // The parent folder is never created, so the write has to fail; an exception leaving Save
        // would fail the test.
        var path = Path.Combine(folder, "no-such-folder", "prefs" + WindowSettings.FileSuffix);
        new WindowSettings { X = 1, Y = 2 }.Save(path);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_settings_file_lies_beside_the_preferences()
    {
        // The preferences' extension gives way to the suffix: progress.json leads to
        // progress-window.txt in the same folder.
        var prefs = Path.Combine(folder, "progress.json");
        Assert.Equal(Path.Combine(folder, "progress-window.txt"), WindowSettings.PathFor(prefs));
    }

    static readonly WindowPlacement.Rect Main = new(0, 0, 1920, 1080);
    /// <summary>
    /// Ends at x = 0, where Main begins, so the two form one desktop from -1280 to 1920.
    /// </summary>
    static readonly WindowPlacement.Rect Left = new(-1280, 0, 1280, 1024);

    /// <summary>
    /// The window is 540 by 960. At x = 1800 it still shows 1920 - 1800 = 120 pixels and keeps its
    /// place; at 1915 only 5 are left and the place is dropped. At y = -200 most of the window
    /// would be visible, but its top edge, where it is grabbed, would not.
    /// </summary>
    public static TheoryData<string, int, int, int?, int?> Places => new()
    {
        // name, saved x, saved y, expected x (null: centred by the system), expected y
        { "on the monitor", 100, 50, 100, 50 },
        { "on the second monitor", -1000, 100, -1000, 100 },
        { "mostly off the right edge but grabbable", 1800, 100, 1800, 100 },
        { "off every monitor to the right", 5000, 100, null, null },
        { "off every monitor below", 100, 4000, null, null },
        { "title bar above the top of every monitor", 100, -200, null, null },
        { "a sliver left on screen", 1915, 100, null, null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_is_used_only_where_the_window_can_be_grabbed(string name, int x, int y, int? expectedX, int? expectedY)
    {
        // The saved size equals the default, so only the place can decide the outcome.
        var (_, _, place) = WindowPlacement.Choose(new WindowSettings { X = x, Y = y, Width = 540, Height = 960 }, 540, 960, [Main, Left]);
        // Joins the two nullable columns into one nullable pair, since a place is used whole or
        // not at all.
        Assert.True((expectedX is int ex && expectedY is int ey ? (ex, ey) : ((int, int)?)null) == place, $"{name}: {place}");
    }

    [Fact]
    public void A_remembered_size_is_kept_within_the_largest_monitor_and_the_default_stands_without_one()
    {
        // Each side is limited by itself: 3000 is cut to the monitor's 1080 while the width of 800
        // stays.
        Assert.Equal((800, 1080), Size(new WindowSettings { Width = 800, Height = 3000 }, [Main, Left]));
        Assert.Equal((700, 1000), Size(new WindowSettings { Width = 700, Height = 1000 }, [Main]));
        Assert.Equal((540, 960), Size(new WindowSettings(), [Main]));
        // With no monitors known there is no limit to apply, so even a huge saved size passes
        // unchanged.
        Assert.Equal((5000, 9000), Size(new WindowSettings { Width = 5000, Height = 9000 }, []));
    }

    static (int, int) Size(WindowSettings saved, WindowPlacement.Rect[] monitors)
    {
        var (width, height, _) = WindowPlacement.Choose(saved, 540, 960, monitors);
        return (width, height);
    }
}
