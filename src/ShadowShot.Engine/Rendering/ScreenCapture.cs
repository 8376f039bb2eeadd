namespace ShadowShot.Engine.Rendering;

/// <summary>The screen capture as the host provides it; one that refuses every read until a host that draws sets its own.</summary>
public static class ScreenCapture
{
    public static IScreenCapture Backend { get; set; } = new NoScreenCapture();

    public static Texture2D Read(PixelRect rect) => Backend.Read(rect);
}
