/*
 * Checks the shapes that DeviceChrome.Layout returns for a phone's status bar, cut-outs and
 * navigation bar or home indicator. Layout takes a profile, an Android window state or null, and
 * the time, and the tests judge the list by kind, place and colour without drawing it. Shapes are
 * placed from the top left with y downwards, while the profiles measure cut-outs and safe area
 * from the bottom.
 */
using ShadowShot.Desktop.Device;
using ShadowShot.Platform.Android;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Desktop.Tests;

public sealed class DeviceChromeTests
{
    static readonly DateTime Noon = new(2026, 12, 24, 12, 34, 0);
    /// <summary>
    /// Under this state the tests expect a dark clock with no full-width box behind it.
    /// </summary>
    static readonly AndroidWindowState Transparent = new() { SystemBarsAppearance = 8, ShownInsetTypes = 1, StatusBarColor = 0 };
    /// <summary>
    /// Under this state the tests expect a light clock on an opaque box as high as the status bar.
    /// </summary>
    static readonly AndroidWindowState ForcedOut = new() { Flags = 2048 };

    static DeviceProfile Profile(string name) => DeviceProfiles.Load().Find(name)!;

    /// <summary>
    /// Single throws on no text or a second one, so each use also checks that the clock is the only
    /// text drawn.
    /// </summary>
    static ChromeShape Clock(List<ChromeShape> shapes) => shapes.Single(s => s.Kind == ChromeShapeKind.Text);

    [Fact]
    public void A_plain_desktop_draws_nothing()
    {
        Assert.Empty(DeviceChrome.Layout(Profile(DeviceProfile.DesktopName), null, Noon));
    }

    [Theory]
    [InlineData("android-punch-hole-1080x2400")]
    [InlineData("android-3button-1080x1920")]
    public void An_android_status_bar_follows_what_the_window_was_asked(string name)
    {
        var device = Profile(name);

        var untouched = DeviceChrome.Layout(device, new AndroidWindowState(), Noon);
        Assert.DoesNotContain(untouched, s => s.Kind == ChromeShapeKind.Text);

        var transparent = DeviceChrome.Layout(device, Transparent, Noon);
        Assert.Equal("12:34", Clock(transparent).Text);
        // Red alone serves as the measure of brightness: below 0x40 (64 of 255) passes as dark,
        // above 0xC0 (192) as light.
        Assert.True(Clock(transparent).Color.R < 0x40, "dark icons were asked for");
        Assert.DoesNotContain(transparent, s => s is { Kind: ChromeShapeKind.Box, Y: 0f, X: 0f } && s.Width == device.Width);

        var opaque = DeviceChrome.Layout(device, ForcedOut, Noon);
        Assert.Contains(opaque, s => s is { Kind: ChromeShapeKind.Box, X: 0f, Y: 0f, Color.A: 255 } && s.Width == device.Width && s.Height == device.StatusBarPx);
        Assert.True(Clock(opaque).Color.R > 0xC0, "an opaque bar keeps light icons");
    }

    [Theory]
    [InlineData("android-punch-hole-1080x2400")]
    [InlineData("android-punch-hole-1080x2340")]
    [InlineData("ios-notch-1125x2436")]
    public void The_clock_and_icons_keep_clear_of_the_cut_outs(string name)
    {
        var device = Profile(name);
        var shapes = DeviceChrome.Layout(device, Transparent, Noon);
        // Boxes as wide as the screen are left out, since a background across the whole bar would
        // overlap the cut-outs and fail the check.
        var barItems = shapes.Where(s => s.Kind != ChromeShapeKind.Box || s.Width < device.Width).Where(s => s.Y < device.StatusBarPx).ToList();
        // Turns the cut-out's upper edge into a distance from the top: on a screen 2400 high, a
        // YMax of 2380 becomes y 20.
        var cutouts = device.Cutouts.Select(c => (c.X, Y: device.Height - c.YMax, c.Width, c.Height)).ToList();
        // Without this, a profile with no cut-outs would pass the loop below without a single
        // comparison.
        Assert.NotEmpty(cutouts);

        // Black shapes are skipped because they are the drawn cut-outs and would meet their own
        // rectangles. The strict comparisons let an item touch a cut-out's edge.
        foreach (var item in barItems.Where(s => s.Color != ShadowShot.Engine.Rendering.Color.Black))
            foreach (var cut in cutouts)
                Assert.False(item.X < cut.X + cut.Width && cut.X < item.X + item.Width && item.Y < cut.Y + cut.Height && cut.Y < item.Y + item.Height,
                    $"{item} meets the cut-out at {cut}");
        Assert.Equal(cutouts.Count, shapes.Count(s => s.Color == ShadowShot.Engine.Rendering.Color.Black && s.Width < device.Width));
    }

    [Theory]
    [InlineData("android-3button-1080x1920", 144f, true)]
    [InlineData("android-tablet-1200x1920", 96f, true)]
    [InlineData("android-punch-hole-1080x2400", 63f, false)]
    [InlineData("android-small-720x1280", 0f, false)]
    public void The_navigation_bar_is_three_buttons_a_gesture_strip_or_nothing(string name, float height, bool buttons)
    {
        var device = Profile(name);
        var shapes = DeviceChrome.Layout(device, Transparent, Noon);
        // For a height of 144 on a 1920 screen, shapes from y 1776 down count. The test for a
        // height above 0 keeps the list empty where no bar is expected.
        var below = shapes.Where(s => s.Y >= device.Height - height && height > 0f).ToList();

        Assert.Equal(buttons, below.Any(s => s.Kind == ChromeShapeKind.Triangle));
        if (height == 0f) Assert.DoesNotContain(shapes, s => s.Y > device.Height / 2f);
        else Assert.NotEmpty(below);
    }

    [Theory]
    [InlineData("ios-notch-1125x2436", true)]
    [InlineData("ios-home-button-750x1334", false)]
    public void An_ios_phone_has_a_light_status_bar_and_a_home_indicator_where_its_bottom_inset_holds_one(string name, bool indicator)
    {
        var device = Profile(name);
        var shapes = DeviceChrome.Layout(device, null, Noon);

        Assert.True(Clock(shapes).Color.R > 0xC0);
        // The indicator is known by its full rounding and its place inside the bottom inset. With
        // an inset of 0 a shape would have to start below the screen to count.
        var pill = shapes.Where(s => s.Y > device.Height - device.SafeArea.Y && s.Roundness == 1f).ToList();
        Assert.Equal(indicator, pill.Count == 1);
    }
}
