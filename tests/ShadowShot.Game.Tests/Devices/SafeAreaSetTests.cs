/*
 * Checks how SafeAreaSet turns a device's safe area and status bar into panel offsets, wall
 * fractions and a banner lift, on the small scene of DeviceFixture. The fitter works in the first
 * frame, so a test prepares the device, steps once and then reads the panels and the recorded
 * Fixes. Offsets are in canvas units, and the fractions are shares of the root panel's height. A
 * banner lift is raised through a static action after that frame and takes effect one frame later.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Game.UI;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.Tests.Devices;

public class SafeAreaSetTests
{
    /// <summary>
    /// The scale s is canvas height over screen height, 480 / 960 or 270 / 540. In the first row
    /// the safe area leaves 960 - (30 + 870) = 60 pixels at the top, the bar's 72 win, and 72 * 0.5
    /// = 36 units become the offset -36 and the fraction 36 / 480. In the last row the right inset
    /// is 960 - (60 + 880) = 20 pixels, hence -10. Upper-right offsets are negative because they
    /// point inwards.
    /// </summary>
    public static TheoryData<string, int, int, PixelRect, int?, float, Vector2, Vector2, float, float> Cases => new()
    {
        // name; screen; safe area; status bar (null: the system defines none); maxPanel height (s = 0.5 throughout);
        // lower-left and upper-right offsets; the top and bottom fractions raised to the walls
        { "status bar 72 px beats the safe area's 60", 540, 960, new PixelRect(0, 30, 540, 870), 72, 480f, new(0f, 15f), new(0f, -36f), 36f / 480f, 15f / 480f },
        { "status bar 40 px: the safe area's top stands", 540, 960, new PixelRect(0, 30, 540, 870), 40, 480f, new(0f, 15f), new(0f, -30f), 30f / 480f, 15f / 480f },
        { "no status-bar dimension: the safe area alone", 540, 960, new PixelRect(0, 30, 540, 870), null, 480f, new(0f, 15f), new(0f, -30f), 30f / 480f, 15f / 480f },
        { "no dimension and no top inset: top 0", 540, 960, new PixelRect(0, 30, 540, 930), null, 480f, new(0f, 15f), new(0f, 0f), 0f, 15f / 480f },
        { "full screen and no bar: nothing reserved", 540, 960, new PixelRect(0, 0, 540, 960), 0, 480f, Vector2.Zero, Vector2.Zero, 0f, 0f },
        { "landscape cut-out on the left", 960, 540, new PixelRect(60, 0, 900, 540), 0, 270f, new(30f, 0f), Vector2.Zero, 0f, 0f },
        { "landscape cut-out, a right inset and a status bar", 960, 540, new PixelRect(60, 0, 880, 540), 40, 270f, new(30f, 0f), new(-10f, -20f), 20f / 270f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_safe_panel_is_inset_once_before_the_first_frame_the_walls_get_the_two_bands_and_a_banner_lifts_a_frame_later(
        string name, int width, int height, PixelRect safeArea, int? statusBar, float maxHeight,
        Vector2 offsetMin, Vector2 offsetMax, float topFraction, float bottomFraction)
    {
        // The name just labels the case in the test report.
        _ = name;
        using var fixture = new DeviceFixture(DeviceFixture.Android(width, height, safeArea, statusBar), maxHeight);
        // Building the scene must not reach the walls yet; the single fix expected below has to
        // come from the first frame.
        Assert.Empty(fixture.Fixes);

        fixture.Host.StepFrame();

        AssertNear(offsetMin, fixture.SafePanel.OffsetMin);
        AssertNear(offsetMax, fixture.SafePanel.OffsetMax);
        var fix = Assert.Single(fixture.Fixes);
        Assert.Equal(topFraction, fix.Top, 5);
        Assert.Equal(bottomFraction, fix.Bottom, 5);

        // 100 banner pixels are 50 units, set one frame after the raise, not at once.
        SafeAreaSet.ActionBannerLiftUp!(100f);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (fixture.BannerPanel.OffsetMin, fixture.BannerPanel.OffsetMax));
        fixture.Host.StepFrame();
        Assert.Equal(new Vector2(0f, 50f), fixture.BannerPanel.OffsetMin);
        Assert.Equal(Vector2.Zero, fixture.BannerPanel.OffsetMax);

        // Further frames, and the banner lift before them, must not make the fitter raise the
        // walls again.
        fixture.Host.StepFrames(5);
        Assert.Single(fixture.Fixes);
    }

    [Fact]
    public void The_status_bar_height_is_read_through_the_bridge_and_every_object_it_obtained_is_released_in_order()
    {
        using var fixture = new DeviceFixture(DeviceFixture.Android(540, 960, new PixelRect(0, 0, 540, 960), 72), 480f);
        fixture.Host.StepFrame();

        var bridge = fixture.Device.Bridge!;
        // The order is forced: the class gives the activity, the activity gives the resources, and
        // those are asked for the identifier before the size.
        Assert.Equal(
            ["GamePlayer.currentActivity()", "Activity.getResources()", "Resources.getIdentifier(status_bar_height, dimen, android)", "Resources.getDimensionPixelSize(17104912)"],
            bridge.Calls.Select(c => c.ToString()));
        // Released in the reverse of the order in which they were obtained, the class last.
        Assert.Equal(["android.content.res.Resources", "android.app.Activity", "com.shadowshot.engine.GamePlayer"], bridge.Releases);
        Assert.Empty(bridge.Unreleased);
        Assert.Equal(36f / 480f, Assert.Single(fixture.Fixes).Top, 5);
    }

    [Theory]
    [InlineData("currentActivity")]
    [InlineData("getResources")]
    [InlineData("getIdentifier")]
    [InlineData("getDimensionPixelSize")]
    public void A_refused_bridge_call_is_logged_leaves_the_panel_and_the_walls_as_they_were_and_still_releases_everything(string refused)
    {
        using var fixture = new DeviceFixture(DeviceFixture.Android(540, 960, new PixelRect(0, 30, 540, 870), 72), 480f);
        // Set before the first step, because the bridge is read during that frame. Each case
        // breaks the chain at another link, so a different number of objects is held when the
        // failure comes.
        fixture.Device.Bridge!.Refuse(refused);
        using var log = Log.Capture();

        fixture.Host.StepFrame();

        var error = Assert.Single(log.Errors);
        Assert.Contains("SafePanel (SafeAreaSet, started)", error, StringComparison.Ordinal);
        Assert.Contains($"{refused} was refused", error, StringComparison.Ordinal);
        // Offsets and walls are both untouched, so the height must be read before anything is
        // applied; a failure leaves no half-made layout.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (fixture.SafePanel.OffsetMin, fixture.SafePanel.OffsetMax));
        Assert.Empty(fixture.Fixes);
        Assert.Empty(fixture.Device.Bridge.Unreleased);
    }

    /// <summary>
    /// The profile's own figure wins over the 20-point bar, which at 458 dpi is 458 / 160 * 20 =
    /// 57.25 pixels. A desktop without a figure reserves nothing.
    /// </summary>
    [Theory]
    [InlineData(DeviceOs.iOS, 132, 132f)]
    [InlineData(DeviceOs.iOS, null, 458f / 160f * 20f)]
    [InlineData(DeviceOs.Desktop, null, 0f)]
    [InlineData(DeviceOs.Desktop, 30, 30f)]
    public void Without_an_android_bridge_the_status_bar_is_the_profiles_figure_or_on_ios_a_twenty_point_bar(DeviceOs os, int? statusBar, float expectedPixels)
    {
        var device = new DeviceProfile
        {
            Name = "test-device",
            Os = os,
            Width = 1125,
            Height = 2436,
            Dpi = 458f,
            SafeArea = new PixelRect(0, 0, 1125, 2436),
            StatusBarPx = statusBar,
        };
        // The canvas is as high as the screen, so one unit is one pixel and the expected pixels
        // can be compared with the offset directly.
        using var fixture = new DeviceFixture(device, 2436f);
        fixture.Host.StepFrame();

        Assert.Null(fixture.Device.Bridge);
        Assert.Equal(expectedPixels / 2436f, Assert.Single(fixture.Fixes).Top, 5);
        Assert.Equal(-expectedPixels, fixture.SafePanel.OffsetMax.Y, 3);
    }

    [Fact]
    public void Overlapping_lifts_each_land_a_frame_after_their_own_start_and_the_last_stands()
    {
        using var fixture = new DeviceFixture(DeviceFixture.Android(540, 960, new PixelRect(0, 0, 540, 960), 0), 480f);
        fixture.Host.StepFrame();

        SafeAreaSet.ActionBannerLiftUp!(100f);
        fixture.Host.StepFrame();
        Assert.Equal(50f, fixture.BannerPanel.OffsetMin.Y);
        // Both lifts are raised within one frame, worth 20 and 30 units at scale 0.5. The old 50
        // stands until the next step, after which the later one shows.
        SafeAreaSet.ActionBannerLiftUp!(40f);
        SafeAreaSet.ActionBannerLiftUp!(60f);
        Assert.Equal(50f, fixture.BannerPanel.OffsetMin.Y);
        fixture.Host.StepFrame();
        Assert.Equal(30f, fixture.BannerPanel.OffsetMin.Y);
        // Extra frames would reveal a lift that arrives late and overwrites the last.
        fixture.Host.StepFrames(3);
        Assert.Equal(30f, fixture.BannerPanel.OffsetMin.Y);
    }

    /// <summary>
    /// Compares each component to three decimals, as the offsets come from scaled floats and need
    /// not match exactly.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
