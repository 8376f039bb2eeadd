using System.Numerics;

namespace ShadowShot.Engine.UI;

/// <summary>The layout values of a rect transform, or those of an element without one (stretched over its parent).</summary>
internal readonly record struct RectLayout(
    Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    public static readonly RectLayout Stretch = new(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
}
