using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;

namespace ShadowShot.Platform.Ads;

/// <summary>The banner on the scene's overlay stack. It takes no input: the game beneath keeps every touch (the
/// field is fitted above it). Not drawn while a full-screen ad covers the screen.</summary>
public sealed class BannerOverlay : Overlay
{
    readonly AdScreen screen;

    internal BannerOverlay(AdScreen screen, BannerPresentation banner, ScreenInfo display)
    {
        this.screen = screen;
        Banner = banner;
        Display = display;
    }

    public BannerPresentation Banner { get; }

    /// <summary>The screen it sits on: its size, dpi and safe area (the banner rests on the safe area's bottom edge).</summary>
    public ScreenInfo Display { get; }

    public bool IsCovered => screen.FullScreen != null;

    public float PixelsPerDp => Display.Dpi > 0f ? Display.Dpi / 160f : 1f;
}
