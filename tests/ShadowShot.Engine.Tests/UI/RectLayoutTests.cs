/*
 * Checks how RectTransform turns anchors, pivot, offsets and scale into rectangles. Rect is in the
 * parent's units and leaves out the element's own scale, while ScreenRect is in pixels with every
 * scale above it applied. The tests place panels with a UiStage, change one layout property or
 * more, and read the rectangles back straight away, so results must follow each change without an
 * explicit refresh.
 */
using System.Numerics;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    const float Tolerance = 1e-3f;

    /// <summary>
    /// Compares each component within the tolerance, since anchors and scales bring rounding that
    /// exact equality would reject.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance,
            $"expected {expected}, got {actual}");
    }

    // A 1000 x 500 parent; anchors, pivot, anchored position and size delta of the child; its rectangle in the parent.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 225f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 890f, 430f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 980f, 460f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 420f, 1000f, 80f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 5f, 5f, 0f, 0f, 5f, 5f, 1000f, 500f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0f, 0f, 10f, 0f, 30f, 250f, 260f, 500f, 30f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.2f, 0.8f, 0f, 0f, 100f, 100f, 480f, -80f, 100f, 100f)]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_the_parent(
        float anchorMinX, float anchorMinY, float anchorMaxX, float anchorMaxY, float pivotX, float pivotY,
        float positionX, float positionY, float sizeDeltaX, float sizeDeltaY,
        float x, float y, float width, float height)
    {
        using var stage = new UiStage();
        var parent = stage.Panel("parent", new Rect(40f, 60f, 1000f, 500f));
        var child = stage.Panel("child", default, parent.Transform);
        child.AnchorMin = new Vector2(anchorMinX, anchorMinY);
        child.AnchorMax = new Vector2(anchorMaxX, anchorMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(positionX, positionY);
        child.SizeDelta = new Vector2(sizeDeltaX, sizeDeltaY);

        // The size is the anchor span plus the size delta, and the pivot point sits at the
        // anchored position, measured from the pivot's place within the span. In the fourth row
        // the span is the whole parent, so the size is 1000 - 20 by 500 - 40, centred at (10, 20).
        // In the last row the anchor point is (500, 0), and a pivot of (0.2, 0.8) on a 100-unit
        // square gives 500 - 20 = 480 and 0 - 80 = -80.
        AssertRect(new Rect(x, y, width, height), child.Rect);
        // The canvas is 1080 x 1920 units on 540 x 960 pixels; the parent starts at (40, 60) units.
        AssertRect(new Rect((40f + x) / 2f, (60f + y) / 2f, width / 2f, height / 2f), child.ScreenRect);
    }

    // Offsets set on stretched anchors with various pivots: the corners land where the offsets say, whatever the pivot,
    // and each offset setter keeps the other corner. The first row is a safe panel inset 15 units at the bottom and
    // 36 at the top of a 480-unit-high interface.
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 15f, 0f, -36f)]
    [InlineData(0f, 0f, 10f, 20f, -30f, -40f)]
    [InlineData(1f, 0.25f, -5f, 7f, 11f, 3f)]
    public void Offsets_and_the_pivot_view_describe_the_same_corners(
        float pivotX, float pivotY, float minX, float minY, float maxX, float maxY)
    {
        // 480 units on 960 pixels is 0.5 units per pixel, so the canvas is 270 x 480 units. Those
        // are the base sizes in the rectangle expected below.
        using var stage = new UiStage(540, 960, referenceHeight: 480f);
        var panel = stage.Panel("safe panel", default);
        panel.Pivot = new Vector2(pivotX, pivotY);
        panel.StretchOverParent();
        var offsetMin = new Vector2(minX, minY);
        var offsetMax = new Vector2(maxX, maxY);

        panel.OffsetMax = offsetMax;
        // Set after OffsetMax on purpose: if this setter moved the opposite corner, the check of
        // OffsetMax below would fail.
        panel.OffsetMin = offsetMin;

        Assert.Equal(offsetMin, panel.OffsetMin);
        Assert.Equal(offsetMax, panel.OffsetMax);
        AssertRect(new Rect(minX, minY, 270f + maxX - minX, 480f + maxY - minY), panel.Rect);
        Assert.Equal(offsetMax - offsetMin, panel.SizeDelta);
        var pivot = new Vector2(pivotX, pivotY);
        // The anchored position is the pivot's place between the two offsets. In the first row
        // that is 15 + (-36 - 15) * 0.5 = -10.5 vertically, with a size delta of -51.
        Assert.True(Vector2.Distance(offsetMin + (offsetMax - offsetMin) * pivot, panel.AnchoredPosition) < Tolerance);
    }

    [Fact]
    public void A_child_rectangle_follows_its_parent_when_the_parent_is_resized()
    {
        using var stage = new UiStage();
        var parent = stage.Panel("parent", new Rect(0f, 0f, 400f, 200f));
        var child = stage.Panel("child", default, parent.Transform);
        child.StretchOverParent();
        child.OffsetMin = new Vector2(10f, 10f);
        child.OffsetMax = new Vector2(-10f, -10f);

        // Moves only the parent's upper-right corner, which makes it 600 x 300. The child keeps
        // its 10-unit margins and becomes 580 x 280, without being touched itself.
        parent.OffsetMax = new Vector2(600f, 300f);

        AssertRect(new Rect(10f, 10f, 580f, 280f), child.Rect);
    }

    // A 200 x 100 unit element at (100, 100) on a 2-units-per-pixel canvas is (50, 50, 100, 50) pixels; its scale
    // applies around its pivot and carries a 20-unit child sitting at its lower-left corner.
    [Theory]
    [InlineData(0.5f, 0.5f, 1.1f, 45f, 47.5f, 110f, 55f, 45f, 47.5f)]
    [InlineData(0f, 0f, 1.1f, 50f, 50f, 110f, 55f, 50f, 50f)]
    [InlineData(1f, 1f, 0.5f, 100f, 75f, 50f, 25f, 100f, 75f)]
    [InlineData(0.5f, 0.5f, 1f, 50f, 50f, 100f, 50f, 50f, 50f)]
    public void Scale_applies_around_the_pivot_to_the_element_and_its_children(
        float pivotX, float pivotY, float scale, float x, float y, float width, float height, float childX, float childY)
    {
        using var stage = new UiStage();
        var button = stage.Panel("button", new Rect(100f, 100f, 200f, 100f));
        // The anchored position is measured to the pivot, so a new pivot alone would move the
        // rectangle. Saving both offsets and writing them back keeps it at (100, 100, 200, 100)
        // for each row.
        var offsets = (button.OffsetMin, button.OffsetMax);
        button.Pivot = new Vector2(pivotX, pivotY);
        (button.OffsetMin, button.OffsetMax) = offsets;
        var child = stage.Panel("corner", new Rect(0f, 0f, 20f, 20f), button.Transform);

        // With a centred pivot and scale 1.1, the centre stays at (100, 75) pixels and the size
        // becomes 110 x 55, so the corner moves to (45, 47.5). With pivot (1, 1) and scale 0.5,
        // the upper-right corner stays at (150, 100) and the lower-left one lands on (100, 75).
        // The child sits on that lower-left corner and shrinks or grows with it.
        button.LocalScale = new Vector3(scale);

        AssertRect(new Rect(x, y, width, height), button.ScreenRect);
        AssertRect(new Rect(childX, childY, 10f * scale, 10f * scale), child.ScreenRect);
        // The element's own scale does not change its layout rectangle, so scaling a button leaves
        // its place in the parent as it was.
        AssertRect(new Rect(100f, 100f, 200f, 100f), button.Rect);
    }

    [Fact]
    public void An_object_without_a_rect_transform_covers_its_parent_and_passes_its_scale_on()
    {
        using var stage = new UiStage();
        var parent = stage.Panel("parent", new Rect(100f, 100f, 200f, 100f));
        var holder = new ShadowShot.Engine.Core.GameObject("holder");
        holder.Transform.SetParent(parent.Transform, keepWorld: false);
        // The plain object takes the parent's area, (50, 50, 100, 50) pixels, and scales around
        // its centre (100, 75). Doubled, that is (0, 25, 200, 100), which the child fills
        // completely.
        holder.Transform.LocalScale = new Vector3(2f);
        var child = stage.Panel("child", new Rect(0f, 0f, 200f, 100f), holder.Transform);

        AssertRect(new Rect(0f, 25f, 200f, 100f), child.ScreenRect);
    }
}
