using ShadowShot.Desktop.Ui;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.Ads;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Desktop.Ads;

/// <summary>
/// The window's side of advertising: the house network as a service of the host (unless <c>--ads off</c>, or while
/// recording or replaying, when an ad would change what the recorded input does), the coordinator's test mode for
/// <c>--ads test</c>, and the drawers of the network's banner and full-screen ads. The network follows the host's app
/// lifecycle, which the window sets (minimized is the background, restored the foreground).
/// </summary>
internal sealed class DesktopAds
{
    readonly DesktopOptions options;
    readonly AdNetwork? network;
    Scene? scene;

    /// <summary>Registers the network with <paramref name="services"/>; call before the scene is built.</summary>
    public DesktopAds(DesktopOptions options, HostServices services)
    {
        this.options = options;
        if (options.Ads == AdsMode.Off) return;
        if (options.RecordPath != null || options.ReplayPath != null)
        {
            Log.Info("Ads are off while recording or replaying: an ad would change what the recorded input does.");
            return;
        }
        network = new AdNetwork(options.AdFaults ?? AdServing.Default, work => scene!.Scheduler.Post(work));
        services.Set(network);
        network.FollowAppState(services.Lifecycle);
        if (options.AdFaults != null) Log.Info("Ad fault mode: " + options.AdFaults);
    }

    /// <summary>Once the scene is built, before its first frame: the coordinator's test mode.</summary>
    public void Built(Scene built)
    {
        scene = built;
        if (network != null && options.Ads == AdsMode.Test) built.FindAll<NewGg>().FirstOrDefault()?.SetTestMode(true);
    }

    public void AddDrawers(OverlayDrawers drawers, FontLibrary fonts)
    {
        var renderer = new HouseAdRenderer(fonts);
        drawers.Add<BannerOverlay>((overlay, view) =>
        {
            if (!overlay.IsCovered) renderer.DrawBanner(overlay.Banner, overlay.PixelsPerDp, overlay.Display.SafeArea.Y, view);
        });
        drawers.Add<FullScreenAdOverlay>((overlay, view) => renderer.DrawFullScreen(overlay.Ad, network?.Screen.PixelsPerDp ?? 1f, view));
    }
}
