using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Rendering;

/// <summary>The current scene's logical screen, for game code.</summary>
public static class Screen
{
    static ScreenInfo Info => Scene.RequireCurrent().Screen;

    public static int Width => Info.Width;
    public static int Height => Info.Height;
    public static float Dpi => Info.Dpi;
    public static ScreenRect SafeArea => Info.SafeArea;
}
