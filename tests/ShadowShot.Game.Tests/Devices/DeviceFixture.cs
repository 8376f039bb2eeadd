using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.Tests.Devices;

/// <summary>
/// A small scene on a made-up device: a canvas whose root panel is <c>maxHeight</c> units high, the safe panel with
/// the safe-area fitter and its first child, the banner panel; optionally the status-bar component. The walls'
/// hook is a recorder. Nothing has started until the first frame.
/// </summary>
public sealed class DeviceFixture : IDisposable
{
    public DeviceFixture(DeviceProfile device, float maxHeight, bool withStatusBar = false)
    {
        GameHooks.ResetForNewRun();
        Host = new HeadlessHost(scene =>
        {
            Device = DeviceStandIn.Install(scene, device);
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            canvas.ReferenceHeight = maxHeight;
            MaxPanel = Stretch("MaxPanel", canvas.Transform);
            SafePanel = Stretch("SafePanel", MaxPanel.Transform);
            BannerPanel = Stretch("BannerPanel", SafePanel.Transform);
            Fitter = SafePanel.GameObject.AddComponent<SafeAreaSet>();
            Fitter.maxPanel = MaxPanel;
            if (withStatusBar) StatusBar = new GameObject("StatusBar").AddComponent<StatusBar>();
        });
        EdgeFix.ANewFix = (top, bottom) => Fixes.Add((top, bottom));
    }

    public HeadlessHost Host { get; }
    public DeviceStandIn Device { get; private set; } = null!;
    public RectTransform MaxPanel { get; private set; } = null!;
    public RectTransform SafePanel { get; private set; } = null!;
    public RectTransform BannerPanel { get; private set; } = null!;
    public SafeAreaSet Fitter { get; private set; } = null!;
    public StatusBar? StatusBar { get; private set; }

    /// <summary>Every refit the walls were asked for: the top and bottom fractions.</summary>
    public List<(float Top, float Bottom)> Fixes { get; } = [];

    /// <summary>An Android phone of the given screen, safe area and status bar (null: the system defines none).</summary>
    public static DeviceProfile Android(int width, int height, PixelRect safeArea, int? statusBar, int apiLevel = 33) => new()
    {
        Name = "test-android",
        Os = DeviceOs.Android,
        ApiLevel = apiLevel,
        Width = width,
        Height = height,
        Dpi = 320f,
        SafeArea = safeArea,
        StatusBarPx = statusBar,
    };

    static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        var rt = go.AddComponent<RectTransform>();
        rt.StretchOverParent();
        return rt;
    }

    public void Dispose()
    {
        Host.Dispose();
        Device.Dispose();
        GameHooks.ResetForNewRun();
    }
}
