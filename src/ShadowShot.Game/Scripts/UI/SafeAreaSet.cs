using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Timing;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Platform.Android;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.UI;

/// <summary>
/// Fits the interface's safe panel into the screen's safe area and below the status bar, once before the first
/// frame, and tells the walls which bands of the screen that leaves out. Also lifts the banner panel (the safe
/// panel's first child) above a banner, one frame after it is asked to.
/// </summary>
public sealed class SafeAreaSet : Behaviour
{
    /// <summary>Lift the banner panel by a banner's height in screen pixels.</summary>
    public static Action<float>? ActionBannerLiftUp;

    public RectTransform? maxPanel;
    public RectTransform? safePanelRt;

    protected override void Created() => ActionBannerLiftUp = BannerLiftUp;

    protected override void Started()
    {
        safePanelRt = GetRequiredComponent<RectTransform>();
        Set();
    }

    public void Set()
    {
        var h = maxPanel!.Rect.Height;
        float hs = Screen.Height;
        var s = h / hs;

        var area = Screen.SafeArea;
        var x = area.X;
        var y = area.Y;
        var xMax = area.X + area.Width;
        var yMax = area.Y + area.Height;

        var sb = StatusBarHeight();
        var top = s * (hs - yMax);
        if (top < s * sb) top = s * sb;
        var right = s * (Screen.Width - xMax);
        var left = s * x;
        var bottom = s * y;

        safePanelRt!.OffsetMax = new Vector2(-right, -top);
        safePanelRt.OffsetMin = new Vector2(left, bottom);

        var h2 = maxPanel.Rect.Height;
        EdgeFix.ANewFix?.Invoke(top / h2, bottom / h2);
    }

    public void BannerLiftUp(float bh) => Steps.Run(LiftUp(bh), this);

    public async Task LiftUp(float bh)
    {
        var bottom = maxPanel!.Rect.Height / Screen.Height * bh;
        var bannerPanel = Transform.GetChild(0).GameObject.GetRequiredComponent<RectTransform>();
        await Wait.Frames(1, Lifetime);
        bannerPanel.OffsetMax = Vector2.Zero;
        bannerPanel.OffsetMin = new Vector2(0f, bottom);
    }

    /// <summary>The status bar in pixels: asked of the device where there is an Android bridge; elsewhere the device's
    /// own figure, or on iOS without one a 20-point bar.</summary>
    float StatusBarHeight()
    {
        if (AndroidBridge.Current != null) return _getAndroidHeight(true);
        var device = DeviceStandIn.CurrentProfile;
        if (device.StatusBarPx is int px) return px;
        return device.Os == DeviceOs.iOS ? _getIOSHeight() : 0f;
    }

    public float _getAndroidHeight(bool getStatus)
    {
        var bridge = AndroidBridge.Current ?? throw new InvalidOperationException("There is no Android device bridge.");
        AndroidObject? player = null;
        AndroidObject? activity = null;
        AndroidObject? resources = null;
        try
        {
            player = bridge.OpenClass(AndroidBridge.PlayerClass);
            activity = player.GetStatic<AndroidObject>("currentActivity");
            resources = activity.Call<AndroidObject>("getResources");
            var name = getStatus ? "status_bar_height" : "navigation_bar_height";
            var id = resources.Call<int>("getIdentifier", name, "dimen", "android");
            return id == 0 ? 0f : resources.Call<int>("getDimensionPixelSize", id);
        }
        finally
        {
            resources?.Dispose();
            activity?.Dispose();
            player?.Dispose();
        }
    }

    public float _getIOSHeight() => Screen.Dpi / 160f * 20f;
}
