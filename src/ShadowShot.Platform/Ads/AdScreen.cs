using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;

namespace ShadowShot.Platform.Ads;

/// <summary>
/// What the network has on screen: at most one banner and at most one full-screen ad, each on the current scene's
/// overlay stack (<see cref="BannerOverlay"/>, <see cref="FullScreenAdOverlay"/>), which the host draws; the
/// full-screen overlay takes all input until the ad is closed and feeds <see cref="Update"/> on the main thread. The
/// network reserves the full-screen place from any thread when a show begins, so two shows never overlap.
/// </summary>
public sealed class AdScreen
{
    readonly object gate = new();
    bool fullScreenReserved;
    float pixelsPerDp = 1f;
    FullScreenAdOverlay? fullScreenOverlay;
    BannerOverlay? bannerOverlay;

    /// <summary>The banner on screen, or null.</summary>
    public BannerPresentation? Banner { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenPresentation? FullScreen { get; private set; }

    /// <summary>Screen pixels per density-independent pixel, as of the last update (1 before the first).</summary>
    public float PixelsPerDp => Volatile.Read(ref pixelsPerDp);

    /// <summary>True while the app is in the background: a full-screen ad's countdown stands still.</summary>
    public bool InBackground { get; internal set; }

    /// <summary>A full-screen ad came on screen (main thread).</summary>
    public event Action<FullScreenPresentation>? FullScreenShown;

    /// <summary>A full-screen ad left the screen (main thread).</summary>
    public event Action<FullScreenPresentation>? FullScreenClosed;

    /// <summary><paramref name="dp"/> in screen pixels at the current density (the current scene's, on the main thread).</summary>
    public float PixelsOf(int dp)
    {
        if (Scene.Current is { } scene && scene.Screen.Dpi > 0f) Volatile.Write(ref pixelsPerDp, scene.Screen.Dpi / 160f);
        return dp * PixelsPerDp;
    }

    /// <summary>
    /// One frame on the main thread: the screen's size (logical pixels) and dpi, the time and the input. Returns
    /// true when a full-screen ad is up, which takes the whole frame's input.
    /// </summary>
    public bool Update(in InputFrame input, float unscaledDelta, float screenWidth, float screenHeight, float dpi)
    {
        Volatile.Write(ref pixelsPerDp, dpi > 0f ? dpi / 160f : 1f);
        var ad = FullScreen;
        if (ad == null) return false;
        ad.Layout(screenWidth, screenHeight, PixelsPerDp);
        if (!InBackground) ad.Tick(unscaledDelta);
        ad.Pointer(input.PointerPressed, input.PointerReleased, input.PointerPosition);
        if ((input.KeysPressed & InputFrame.Bit(Key.Escape)) != 0) ad.Close();
        return true;
    }

    internal bool TryReserveFullScreen()
    {
        lock (gate)
        {
            if (fullScreenReserved) return false;
            fullScreenReserved = true;
            return true;
        }
    }

    internal void ReleaseFullScreen()
    {
        lock (gate) fullScreenReserved = false;
    }

    internal bool IsFullScreenReserved
    {
        get { lock (gate) return fullScreenReserved; }
    }

    internal void Present(FullScreenPresentation ad)
    {
        FullScreen = ad;
        if (Scene.Current is { } scene)
        {
            fullScreenOverlay = new FullScreenAdOverlay(this, ad, scene.Screen);
            scene.Overlays.Push(fullScreenOverlay);
        }
        Log.Info($"House ad on screen: {ad.Format}, \"{ad.Creative.Headline}\".");
        FullScreenShown?.Invoke(ad);
    }

    internal void Dismiss(FullScreenPresentation ad)
    {
        if (FullScreen != ad) return;
        FullScreen = null;
        fullScreenOverlay?.Close();
        fullScreenOverlay = null;
        ReleaseFullScreen();
        Log.Info($"House ad off screen: {ad.Format}.");
        FullScreenClosed?.Invoke(ad);
    }

    internal void ShowBanner(BannerPresentation banner)
    {
        bannerOverlay?.Close();
        bannerOverlay = null;
        Banner = banner;
        if (Scene.Current is { } scene)
        {
            bannerOverlay = new BannerOverlay(this, banner, scene.Screen);
            scene.Overlays.Push(bannerOverlay);
        }
    }

    internal void RemoveBanner(BannerView view)
    {
        if (Banner?.View != view) return;
        Banner = null;
        bannerOverlay?.Close();
        bannerOverlay = null;
    }
}
