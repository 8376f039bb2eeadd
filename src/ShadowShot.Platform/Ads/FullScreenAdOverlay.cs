using ShadowShot.Engine.Input;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;

namespace ShadowShot.Platform.Ads;

/// <summary>A full-screen ad on the scene's overlay stack: it takes all of the frame's input until it is closed, and
/// feeds the network's screen the frame's time and input.</summary>
public sealed class FullScreenAdOverlay : Overlay
{
    readonly AdScreen screen;
    readonly ScreenInfo display;

    internal FullScreenAdOverlay(AdScreen screen, FullScreenPresentation ad, ScreenInfo display)
    {
        this.screen = screen;
        this.display = display;
        Ad = ad;
    }

    public FullScreenPresentation Ad { get; }

    public override bool TakesInput => true;

    protected override void Update(in InputFrame input, float unscaledDelta) =>
        screen.Update(input, unscaledDelta, display.Width, display.Height, display.Dpi);
}
