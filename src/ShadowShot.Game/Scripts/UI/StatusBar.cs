using ShadowShot.Engine.Core;
using ShadowShot.Platform.Android;

namespace ShadowShot.Game.UI;

/// <summary>
/// Keeps the system status bar visible over the game on Android: from API level 30 a transparent bar with dark
/// icons, before that the window kept out of full screen. Done once at creation, the window calls on Android's UI
/// thread. Without an Android bridge it says so and does nothing.
/// </summary>
public sealed class StatusBar : Behaviour
{
    /// <summary>WindowInsetsController.APPEARANCE_LIGHT_STATUS_BARS: dark icons and text.</summary>
    const int LightStatusBars = 8;

    /// <summary>WindowInsets.Type.statusBars().</summary>
    const int StatusBarsType = 1;

    /// <summary>Color.TRANSPARENT.</summary>
    const int Transparent = 0;

    /// <summary>WindowManager.LayoutParams.FLAG_FORCE_NOT_FULLSCREEN.</summary>
    const int ForceNotFullscreen = 2048;

    public int version = -1;
    public AndroidObject? context;

    protected override void Created()
    {
        version = -1;
        var bridge = AndroidBridge.Current;
        if (bridge == null)
        {
            Log.Info("StatusBar: no Android device bridge here; the status bar is left as the system shows it.");
            return;
        }
        using (var build = bridge.OpenClass("android.os.Build$VERSION"))
            version = build.GetStatic<int>("SDK_INT");
        using var player = bridge.OpenClass(AndroidBridge.PlayerClass);
        context = player.GetStatic<AndroidObject>("currentActivity");
        context.Call("runOnUiThread", new AndroidRunnable(Style));
    }

    /// <summary>Runs on Android's UI thread; reads only what creation wrote before posting it.</summary>
    void Style()
    {
        var window = context!.Call<AndroidObject>("getWindow");
        if (version >= 30)
        {
            var controller = window.Call<AndroidObject>("getInsetsController");
            controller.Call("setSystemBarsAppearance", LightStatusBars, LightStatusBars);
            controller.Call("show", StatusBarsType);
            window.Call("setStatusBarColor", Transparent);
        }
        else
        {
            window.Call("addFlags", ForceNotFullscreen);
        }
    }
}
