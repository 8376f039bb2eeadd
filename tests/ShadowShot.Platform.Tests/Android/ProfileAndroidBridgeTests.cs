/*
 * Checks ProfileAndroidBridge, which answers Android-style class, field and method calls from a
 * DeviceProfile. The tests build a profile with Phone, open a class on the bridge and walk from
 * the player class through currentActivity to the resources or the window. Objects handed out have
 * to be disposed, because the bridge lists what is unreleased and in which order things were
 * released. Window calls must run inside runOnUiThread, and a test waits with WaitForUiThread
 * before it reads what a runnable did.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Android;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Platform.Tests.Android;

public class ProfileAndroidBridgeTests
{
    /// <summary>
    /// Limit handed to WaitForUiThread. The tests assert its result, so a runnable that never
    /// finishes fails the test instead of hanging the run.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The default figures agree with one another: the 2282 px high safe area leaves 2400 - 2282 =
    /// 118 px, the status bar. SafeArea is fixed, so passing another statusBar changes only the
    /// bar's figure.
    /// </summary>
    static DeviceProfile Phone(int apiLevel = 33, int? statusBar = 118, int navigationBar = 63) => new()
    {
        Name = "test-phone",
        Os = DeviceOs.Android,
        ApiLevel = apiLevel,
        Width = 1080,
        Height = 2400,
        Dpi = 420f,
        SafeArea = new PixelRect(0, 0, 1080, 2282),
        StatusBarPx = statusBar,
        NavigationBarPx = navigationBar,
    };

    /// <summary>
    /// A bar that is null and a bar of 0 px are treated alike: the lookup gives identifier 0. An
    /// expected value of 0 therefore means "no such bar" here, not a bar measured as 0.
    /// </summary>
    [Theory]
    [InlineData("status_bar_height", 118, 63, 118)]
    [InlineData("navigation_bar_height", 118, 63, 63)]
    [InlineData("status_bar_height", null, 63, 0)]
    [InlineData("status_bar_height", 0, 63, 0)]
    [InlineData("navigation_bar_height", 118, 0, 0)]
    public void Bar_heights_come_from_the_profile_with_identifier_0_where_it_has_no_such_bar(string name, int? statusBar, int navigationBar, int expected)
    {
        using var bridge = new ProfileAndroidBridge(Phone(statusBar: statusBar, navigationBar: navigationBar));
        using var player = bridge.OpenClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        using var resources = activity.Call<AndroidObject>("getResources");

        var id = resources.Call<int>("getIdentifier", name, "dimen", "android");

        Assert.Equal(expected == 0, id == 0);
        // An identifier of 0 is no resource, so asking for its size has to throw rather than
        // return 0.
        if (id != 0) Assert.Equal(expected, resources.Call<int>("getDimensionPixelSize", id));
        else Assert.Throws<AndroidException>(() => resources.Call<int>("getDimensionPixelSize", id));
        // The name alone is not enough: the same name looked up as a "string" finds nothing, even
        // when the "dimen" exists.
        Assert.Equal(0, resources.Call<int>("getIdentifier", name, "string", "android"));
    }

    [Fact]
    public void Every_object_obtained_is_counted_until_released_and_a_released_object_refuses_calls()
    {
        using var bridge = new ProfileAndroidBridge(Phone());
        // These objects are held without using, because the test itself decides when each is
        // released and looks at the bridge's lists in between.
        var build = bridge.OpenClass("android.os.Build$VERSION");
        Assert.Equal(33, build.GetStatic<int>("SDK_INT"));
        var player = bridge.OpenClass(AndroidBridge.PlayerClass);
        var activity = player.GetStatic<AndroidObject>("currentActivity");
        Assert.Equal(["android.os.Build$VERSION", AndroidBridge.PlayerClass, "android.app.Activity"], bridge.Unreleased);

        build.Dispose();
        // The second Dispose must do nothing: Releases below still holds the build class once.
        build.Dispose();
        player.Dispose();

        // The activity stays counted after the player class it was read from is released, so
        // releasing a parent does not release what came from it.
        Assert.Equal(["android.app.Activity"], bridge.Unreleased);
        Assert.Equal(["android.os.Build$VERSION", AndroidBridge.PlayerClass], bridge.Releases);
        var error = Assert.Throws<AndroidException>(() => player.GetStatic<AndroidObject>("currentActivity"));
        Assert.Equal("java.lang.IllegalStateException", error.AndroidType);
        activity.Dispose();
        Assert.Empty(bridge.Unreleased);
    }

    /// <summary>
    /// The rows fail one step further along each time: opening the class, reading a static field,
    /// calling a method. The nulls stand for steps that are not reached.
    /// </summary>
    [Theory]
    [InlineData("android.os.Build", null, null, "java.lang.ClassNotFoundException")]
    [InlineData("android.os.Build$VERSION", "RELEASE", null, "java.lang.NoSuchFieldError")]
    [InlineData(AndroidBridge.PlayerClass, "currentActivity", "getAssets", "java.lang.NoSuchMethodError")]
    public void What_the_device_does_not_have_is_refused_with_the_exception_it_would_raise(string className, string? field, string? method, string androidType)
    {
        using var bridge = new ProfileAndroidBridge(Phone());
        var error = Assert.Throws<AndroidException>(() =>
        {
            using var type = bridge.OpenClass(className);
            if (field == "RELEASE") type.GetStatic<string>(field);
            using var activity = type.GetStatic<AndroidObject>(field!);
            activity.Call<AndroidObject>(method!);
        });
        Assert.Equal(androidType, error.AndroidType);
        // The using declarations inside the lambda unwind while the exception passes through, so
        // whatever was obtained before the failing step has been given back by now.
        Assert.Empty(bridge.Unreleased);
    }

    [Fact]
    public void A_result_asked_for_as_the_wrong_type_fails_and_leaves_nothing_held()
    {
        using var bridge = new ProfileAndroidBridge(Phone());
        using var player = bridge.OpenClass(AndroidBridge.PlayerClass);

        // The field holds an object but is asked for as an int. Only the player class may remain
        // in the list, so the activity must not stay counted when its conversion fails.
        Assert.Throws<AndroidException>(() => player.GetStatic<int>("currentActivity"));
        Assert.Equal([AndroidBridge.PlayerClass], bridge.Unreleased);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void The_insets_controller_exists_from_api_level_30(int apiLevel, bool exists)
    {
        using var bridge = new ProfileAndroidBridge(Phone(apiLevel));
        // The failure is caught inside the runnable and carried out in this variable, because an
        // exception that leaves a runnable is logged and would not reach the test.
        Exception? failure = null;
        RunOnUiThread(bridge, window =>
        {
            try
            {
                window.Call<AndroidObject>("getInsetsController").Dispose();
            }
            catch (AndroidException e)
            {
                failure = e;
            }
        });
        Assert.Equal(exists, failure == null);
    }

    [Fact]
    public void Window_calls_are_refused_off_the_ui_thread_and_kept_for_drawing_on_it()
    {
        using var bridge = new ProfileAndroidBridge(Phone());
        using var player = bridge.OpenClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        using var window = activity.Call<AndroidObject>("getWindow");

        var error = Assert.Throws<AndroidException>(() => window.Call("addFlags", 2048));
        Assert.Equal("android.view.ViewRootImpl$CalledFromWrongThreadException", error.AndroidType);
        Assert.False(bridge.Window.StatusBarRequested);

        RunOnUiThread(bridge, w =>
        {
            using var controller = w.Call<AndroidObject>("getInsetsController");
            controller.Call("setSystemBarsAppearance", 8, 8);
            controller.Call("show", 1);
            w.Call("setStatusBarColor", 0);
        });
        // RunOnUiThread has already waited for the runnable, so the three calls above are in the
        // recorded state.
        var state = bridge.Window;
        Assert.True(state.StatusBarRequested && state.DarkIcons && state.Transparent);
        // Flags is still 0 because the only addFlags call was the refused one; a refused call
        // leaves no trace.
        Assert.Equal(0, state.Flags);
    }

    [Fact]
    public void A_runnable_that_throws_is_logged_and_the_ui_thread_goes_on()
    {
        using var log = Log.Capture();
        using var bridge = new ProfileAndroidBridge(Phone());
        using var player = bridge.OpenClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        var ran = 0;

        activity.Call("runOnUiThread", new AndroidRunnable(() => throw new InvalidOperationException("styling failed")));
        // Queued behind the throwing runnable, so ran reaches 1 only if the UI thread survives the
        // first one.
        activity.Call("runOnUiThread", new AndroidRunnable(() => Interlocked.Increment(ref ran)));

        Assert.True(bridge.WaitForUiThread(Patience));
        Assert.Equal(1, ran);
        Assert.Contains(log.Errors, e => e.Contains("styling failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_an_android_profile_has_a_bridge()
    {
        Assert.Throws<ArgumentException>(() => new ProfileAndroidBridge(DeviceProfile.Desktop()));
    }

    /// <summary>
    /// Runs a step with the activity's window on the bridge's UI thread and waits for it. The wait
    /// comes before the using scope ends, because the runnable still needs the activity. An
    /// exception thrown by the step would only be logged, so a step that may fail has to catch it
    /// itself.
    /// </summary>
    static void RunOnUiThread(ProfileAndroidBridge bridge, Action<AndroidObject> step)
    {
        using var player = bridge.OpenClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<AndroidObject>("currentActivity");
        activity.Call("runOnUiThread", new AndroidRunnable(() =>
        {
            using var window = activity.Call<AndroidObject>("getWindow");
            step(window);
        }));
        Assert.True(bridge.WaitForUiThread(Patience));
    }
}
