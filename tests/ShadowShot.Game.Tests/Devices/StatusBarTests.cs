/*
 * Checks how the StatusBar component uses the Android bridge: its window calls at each API level,
 * the thread they run on and the objects it releases or keeps. The component acts when it is
 * created, without a frame being stepped, and hands the styling to the UI thread. The tests
 * therefore wait for that thread before they read the bridge's record of calls, releases and
 * window state.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Android;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.Tests.Devices;

public class StatusBarTests
{
    /// <summary>
    /// An upper bound, so that a stuck UI thread fails the test instead of hanging it.
    /// </summary>
    static readonly TimeSpan UiThreadWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The cases lie on both sides of the boundary: level 30 and above style through the insets
    /// controller, 29 and below add one window flag.
    /// </summary>
    [Theory]
    [InlineData(36, new[] { "WindowInsetsController.setSystemBarsAppearance(8, 8)", "WindowInsetsController.show(1)", "Window.setStatusBarColor(0)" })]
    [InlineData(33, new[] { "WindowInsetsController.setSystemBarsAppearance(8, 8)", "WindowInsetsController.show(1)", "Window.setStatusBarColor(0)" })]
    [InlineData(30, new[] { "WindowInsetsController.setSystemBarsAppearance(8, 8)", "WindowInsetsController.show(1)", "Window.setStatusBarColor(0)" })]
    [InlineData(29, new[] { "Window.addFlags(2048)" })]
    [InlineData(23, new[] { "Window.addFlags(2048)" })]
    public void The_styling_step_runs_on_the_ui_thread_with_exactly_the_calls_of_its_api_level(int apiLevel, string[] styling)
    {
        using var fixture = new DeviceFixture(DeviceFixture.Android(540, 960, new PixelRect(0, 0, 540, 960), 48, apiLevel), 480f, withStatusBar: true);
        var bridge = fixture.Device.Bridge!;
        Assert.True(bridge.WaitForUiThread(UiThreadWait));

        Assert.Equal(apiLevel, fixture.StatusBar!.version);
        var windowCalls = bridge.Calls.Where(c => c.Target is "Window" or "WindowInsetsController").ToList();
        Assert.All(windowCalls, c => Assert.True(c.OnUiThread, $"{c} ran off the UI thread"));
        // getInsetsController merely fetches the controller, so it is left out of the styling
        // calls and counted on its own.
        var styled = windowCalls.Where(c => c.Member != "getInsetsController").Select(c => c.ToString());
        Assert.Equal(styling, styled);
        Assert.Equal(apiLevel >= 30 ? 1 : 0, windowCalls.Count(c => c.Member == "getInsetsController"));

        // The build class and the player class are released; the activity is kept for the step, and the step keeps
        // what it obtained.
        Assert.Equal(["android.os.Build$VERSION", "com.shadowshot.engine.GamePlayer"], bridge.Releases);
        string[] kept = apiLevel >= 30
            ? ["android.app.Activity", "android.view.Window", "android.view.WindowInsetsController"]
            : ["android.app.Activity", "android.view.Window"];
        Assert.Equal(kept, bridge.Unreleased);

        var window = bridge.Window;
        Assert.True(window.StatusBarRequested);
        // Below level 30 this asks only that the two flags are not both set.
        Assert.Equal(apiLevel >= 30, window.Transparent && window.DarkIcons);
    }

    [Fact]
    public void A_failure_at_creation_is_logged_releases_the_class_in_use_and_posts_nothing()
    {
        using var log = Log.Capture();
        // Built without the status bar, because the refusal must be in place before the component
        // is created, and the fixture's constructor would create it too early.
        using var fixture = new DeviceFixture(DeviceFixture.Android(540, 960, new PixelRect(0, 0, 540, 960), 48), 480f, withStatusBar: false);
        var bridge = fixture.Device.Bridge!;
        bridge.Refuse("currentActivity");
        fixture.Host.Scene.Build(() => new GameObject("StatusBar").AddComponent<ShadowShot.Game.UI.StatusBar>());
        // Nothing should have been posted, but waiting gives a wrongly posted step time to run and
        // show up in the checks.
        Assert.True(bridge.WaitForUiThread(UiThreadWait));

        Assert.Contains("currentActivity was refused", Assert.Single(log.Errors), StringComparison.Ordinal);
        // Both classes are released although the call failed. The activity was never obtained, so
        // nothing else is left to release.
        Assert.Equal(["android.os.Build$VERSION", "com.shadowshot.engine.GamePlayer"], bridge.Releases);
        Assert.Empty(bridge.Unreleased);
        Assert.DoesNotContain(bridge.Calls, c => c.Member == "runOnUiThread");
        Assert.False(bridge.Window.StatusBarRequested);
    }
}
