using System.Numerics;

namespace ShadowShot.Engine.Rendering;

/// <summary>The logical screen the game draws to, set by the host from its device profile.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 160f;

    /// <summary>The part of the screen free of notches and system bars, in pixels, origin bottom-left.</summary>
    public ScreenRect SafeArea { get; set; } = new(0, 0, 540, 960);

    public Vector2 Size => new(Width, Height);
}

public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
