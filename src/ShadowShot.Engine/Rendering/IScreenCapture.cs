namespace ShadowShot.Engine.Rendering;

/// <summary>
/// The host's view of what it has drawn: the pixels of a rectangle of the logical screen as the last finished frame
/// showed it. Called on the frame thread.
/// </summary>
public interface IScreenCapture
{
    /// <summary>The pixels of <paramref name="rect"/> (logical screen pixels, origin bottom-left), as a texture of the
    /// rectangle's size. Throws <see cref="ScreenCaptureException"/> when there are none to give.</summary>
    Texture2D Read(PixelRect rect);
}
