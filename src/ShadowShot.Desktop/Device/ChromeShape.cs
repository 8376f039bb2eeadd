using EngineColor = ShadowShot.Engine.Rendering.Color;

namespace ShadowShot.Desktop.Device;

internal enum ChromeShapeKind
{
    /// <summary>A rectangle; <see cref="ChromeShape.Roundness"/> rounds its corners (1: fully round ends).</summary>
    Box,

    /// <summary>An ellipse filling the rectangle.</summary>
    Ellipse,

    /// <summary><see cref="ChromeShape.Text"/>, as tall as the rectangle, from its left edge.</summary>
    Text,

    /// <summary>A triangle pointing left, filling the rectangle (the back button).</summary>
    Triangle,
}

/// <summary>One piece of what the device draws over the game, in logical pixels, origin top-left, y down.</summary>
internal readonly record struct ChromeShape(ChromeShapeKind Kind, float X, float Y, float Width, float Height, EngineColor Color,
    float Roundness = 0f, string? Text = null, bool Outline = false);
