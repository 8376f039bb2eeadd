using System.Numerics;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Platform.Ads;

/// <summary>
/// A full-screen ad on screen: its creative, a countdown (unscaled seconds; it stands still while the app is in the
/// background), then a close button at the top right. A rewarded format grants its reward when the countdown ends,
/// so only an ad watched to the end rewards. Lives on the main thread.
/// </summary>
public sealed class FullScreenPresentation
{
    readonly AdScreen screen;
    readonly Action? watchedToTheEnd;
    readonly Action closed;
    bool pressedOnClose;

    internal FullScreenPresentation(AdScreen screen, AdFormat format, HouseCreative creative, Action? watchedToTheEnd, Action closed)
    {
        this.screen = screen;
        Format = format;
        Creative = creative;
        Countdown = CountdownOf(format);
        Remaining = Countdown;
        this.watchedToTheEnd = watchedToTheEnd;
        this.closed = closed;
    }

    public AdFormat Format { get; }
    public HouseCreative Creative { get; }

    /// <summary>Seconds before the close button appears.</summary>
    public float Countdown { get; }

    public float Remaining { get; private set; }
    public bool CanClose => Remaining <= 0f;
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    public bool IsClosed { get; private set; }

    /// <summary>The close button, in logical screen pixels (origin bottom-left), as last laid out.</summary>
    public ScreenRect CloseButton { get; private set; }

    public static float CountdownOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => 3f,
        AdFormat.Rewarded or AdFormat.RewardedInterstitial => 5f,
        _ => 0f,
    };

    /// <summary>Closes the ad as its close button does; false (and nothing happens) before the countdown is over.</summary>
    public bool Close()
    {
        if (!CanClose || IsClosed) return false;
        IsClosed = true;
        screen.Dismiss(this);
        closed();
        return true;
    }

    internal void Layout(float width, float height, float pixelsPerDp)
    {
        var side = 44f * pixelsPerDp;
        var margin = 14f * pixelsPerDp;
        CloseButton = new ScreenRect(width - margin - side, height - margin - side, side, side);
    }

    internal void Tick(float unscaledDelta)
    {
        if (Remaining <= 0f) return;
        Remaining = MathF.Max(0f, Remaining - unscaledDelta);
        if (Remaining > 0f) return;
        ShadowShot.Engine.Core.Log.Info($"House ad can be closed: {Format}.");
        watchedToTheEnd?.Invoke();
    }

    internal void Pointer(bool pressed, bool released, Vector2 at)
    {
        if (pressed) pressedOnClose = Contains(CloseButton, at);
        if (!released) return;
        var clicked = pressedOnClose && Contains(CloseButton, at);
        pressedOnClose = false;
        if (clicked) Close();
    }

    static bool Contains(ScreenRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
