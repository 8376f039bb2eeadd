namespace ShadowShot.Engine.Rendering;

/// <summary>A rectangle of whole screen pixels, origin bottom-left, y up.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
