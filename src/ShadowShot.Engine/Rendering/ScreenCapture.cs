using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Rendering;

/// <summary>The screen capture of the current scene's host (<see cref="Hosting.HostServices.ScreenCapture"/>); one
/// that refuses every read unless the host draws.</summary>
public static class ScreenCapture
{
    public static IScreenCapture Backend
    {
        get => Scene.RequireCurrent().Services.ScreenCapture;
        set => Scene.RequireCurrent().Services.ScreenCapture = value;
    }

    public static Texture2D Read(PixelRect rect) => Backend.Read(rect);
}
