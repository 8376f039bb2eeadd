namespace ShadowShot.Engine.Rendering;

/// <summary>The screen capture of a host that draws nothing (the headless host): every read is refused, plainly.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public Texture2D Read(PixelRect rect) =>
        throw new ScreenCaptureException("This host draws nothing, so there are no screen pixels to capture (run the game in its window).");
}
