using System.Numerics;

namespace ShadowShot.Desktop;

/// <summary>
/// Where the logical screen sits in the window: scaled uniformly to fit, centred, with black bars on the spare sides.
/// Window coordinates are Raylib's (origin top-left, y down); logical screen points are the engine's
/// (origin bottom-left, y up).
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int LogicalWidth, int LogicalHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        var scale = MathF.Min((float)windowWidth / logicalWidth, (float)windowHeight / logicalHeight);
        // A minimised window reports no size; keep the mapping finite.
        if (!(scale > 0f)) scale = 1f;
        var offsetX = MathF.Floor((windowWidth - logicalWidth * scale) / 2f);
        var offsetY = MathF.Floor((windowHeight - logicalHeight * scale) / 2f);
        return new Letterbox(scale, MathF.Max(offsetX, 0f), MathF.Max(offsetY, 0f), logicalWidth, logicalHeight);
    }

    public float DrawnWidth => LogicalWidth * Scale;
    public float DrawnHeight => LogicalHeight * Scale;

    /// <summary>A window pixel as a logical screen point, origin bottom-left, y up. Points on the bars fall outside
    /// the screen's range.</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new((window.X - OffsetX) / Scale, LogicalHeight - (window.Y - OffsetY) / Scale);

    /// <summary>A logical screen rectangle (its corner at (x, y), origin bottom-left, y up) in window pixels.</summary>
    public Raylib_cs.Rectangle ScreenToWindow(float x, float y, float width, float height) =>
        new(OffsetX + x * Scale, OffsetY + (LogicalHeight - y - height) * Scale, width * Scale, height * Scale);
}
