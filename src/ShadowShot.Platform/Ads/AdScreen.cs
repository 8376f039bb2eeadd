using ShadowShot.Engine.Input;

namespace ShadowShot.Platform.Ads;

/// <summary>
/// What the network has on screen: at most one banner and at most one full-screen ad. The host draws it and feeds it
/// the frame's input and time through <see cref="Update"/> on the main thread; a full-screen ad takes all input until
/// it is closed. The network reserves the full-screen place from any thread when a show begins, so two shows never
/// overlap.
/// </summary>
public sealed class AdScreen
{
    readonly object gate = new();
    bool fullScreenReserved;
    float pixelsPerDp = 1f;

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

    /// <summary>Banner height in screen pixels at the current density.</summary>
    public float PixelsOf(int dp) => dp * PixelsPerDp;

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
        FullScreenShown?.Invoke(ad);
    }

    internal void Dismiss(FullScreenPresentation ad)
    {
        if (FullScreen != ad) return;
        FullScreen = null;
        ReleaseFullScreen();
        FullScreenClosed?.Invoke(ad);
    }

    internal void ShowBanner(BannerPresentation banner) => Banner = banner;

    internal void RemoveBanner(BannerView view)
    {
        if (Banner?.View == view) Banner = null;
    }
}
