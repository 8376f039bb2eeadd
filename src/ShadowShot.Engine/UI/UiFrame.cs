using System.Numerics;

namespace ShadowShot.Engine.UI;

/// <summary>
/// Where an element's rectangle lands on the screen: a point (x, y) of the rectangle, measured in interface units
/// from its lower-left corner, is at <c>Origin + Scale * (x, y)</c> in screen pixels.
/// </summary>
internal readonly record struct UiFrame(Vector2 Origin, Vector2 Scale, Vector2 Size)
{
    /// <summary>The screen rectangle, corners ordered even when a scale is negative.</summary>
    public Rect ScreenRect
    {
        get
        {
            var far = Origin + Scale * Size;
            return Rect.FromMinMax(Vector2.Min(Origin, far), Vector2.Max(Origin, far));
        }
    }

    /// <summary>
    /// The frame of a child laid out in this one: its corners sit at the anchors plus the offsets, and its scale
    /// applies around its pivot, to it and everything below it.
    /// </summary>
    public UiFrame Child(in RectLayout layout, Vector2 scale, out Rect rectInParent)
    {
        var anchorLow = layout.AnchorMin * Size;
        var anchorHigh = layout.AnchorMax * Size;
        var size = anchorHigh - anchorLow + layout.SizeDelta;
        var pivotAt = anchorLow + (anchorHigh - anchorLow) * layout.Pivot + layout.AnchoredPosition;
        rectInParent = new Rect(pivotAt.X - layout.Pivot.X * size.X, pivotAt.Y - layout.Pivot.Y * size.Y, size.X, size.Y);
        return new UiFrame(Origin + Scale * (pivotAt - scale * layout.Pivot * size), Scale * scale, size);
    }
}
