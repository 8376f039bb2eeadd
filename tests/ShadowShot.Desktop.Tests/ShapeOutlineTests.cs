/*
 * Checks that each shape kind is turned into a closed ring of points with the right count, extent
 * and winding, with the offset applied. A table of shapes drives the general test; two more cover
 * the curve of capsules and the inputs that enclose no area.
 */
using System.Numerics;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Desktop.Tests;

public sealed class ShapeOutlineTests
{
    /// <summary>
    /// The same three corners in opposite orders. Both must come out with positive signed area, so
    /// the builder has to reverse this one.
    /// </summary>
    static readonly Vector2[] ClockwiseTriangle = [new(-1f, -1f), new(0f, 1f), new(1f, -1f)];
    static readonly Vector2[] CounterClockwiseTriangle = [new(-1f, -1f), new(1f, -1f), new(0f, 1f)];

    /// <summary>
    /// Columns are kind, size, polygon points, expected point count, and the lowest and highest
    /// corner before the offset. A box of 3 by 1 reaches 1.5 and 0.5 from its centre, while a
    /// capsule with equal sides must have as many points as a circle.
    /// </summary>
    public static TheoryData<ShapeKind, Vector2, Vector2[], int, Vector2, Vector2> Shapes => new()
    {
        { ShapeKind.Circle, new Vector2(2f, 2f), [], ShapeOutline.CircleSegments, new Vector2(-1f, -1f), new Vector2(1f, 1f) },
        { ShapeKind.Box, new Vector2(3f, 1f), [], 4, new Vector2(-1.5f, -0.5f), new Vector2(1.5f, 0.5f) },
        { ShapeKind.Capsule, new Vector2(1f, 3f), [], 42, new Vector2(-0.5f, -1.5f), new Vector2(0.5f, 1.5f) },
        { ShapeKind.Capsule, new Vector2(3f, 1f), [], 42, new Vector2(-1.5f, -0.5f), new Vector2(1.5f, 0.5f) },
        { ShapeKind.Capsule, new Vector2(1f, 1f), [], ShapeOutline.CircleSegments, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f) },
        { ShapeKind.Polygon, Vector2.One, CounterClockwiseTriangle, 3, new Vector2(-1f, -1f), new Vector2(1f, 1f) },
        { ShapeKind.Polygon, Vector2.One, ClockwiseTriangle, 3, new Vector2(-1f, -1f), new Vector2(1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_becomes_one_counter_clockwise_outline_of_its_size(
        ShapeKind shape, Vector2 size, Vector2[] points, int count, Vector2 min, Vector2 max)
    {
        // The two parts differ in sign and size, so swapped axes would show. The box's lowest
        // corner moves from (-1.5, -0.5) to (-1.25, -2.5).
        var offset = new Vector2(0.25f, -2f);
        var outline = ShapeOutline.Build(shape, size, points, offset);

        Assert.Equal(count, outline.Length);
        Assert.True(ShapeOutline.SignedArea(outline) > 0f);
        Assert.Equal(min.X + offset.X, outline.Min(p => p.X), 4);
        Assert.Equal(min.Y + offset.Y, outline.Min(p => p.Y), 4);
        Assert.Equal(max.X + offset.X, outline.Max(p => p.X), 4);
        Assert.Equal(max.Y + offset.Y, outline.Max(p => p.Y), 4);
        // The remainder pairs the last point with the first, so an outline that repeats its start
        // to close itself fails.
        for (var i = 0; i < outline.Length; i++)
            Assert.True(Vector2.Distance(outline[i], outline[(i + 1) % outline.Length]) > 1e-5f, $"point {i} repeats");
    }

    [Fact]
    public void Capsule_ends_are_round_and_its_sides_straight()
    {
        var outline = ShapeOutline.Build(ShapeKind.Capsule, new Vector2(1f, 3f), [], Vector2.Zero);

        foreach (var p in outline)
        {
            // A 1 by 3 capsule has radius 0.5 and end centres at y = -1 and 1. Clamping finds the
            // nearest point of the line between them: (0, 1.5) is measured from (0, 1), and a side
            // point from its own height.
            var centre = new Vector2(0f, Math.Clamp(p.Y, -1f, 1f));
            Assert.Equal(0.5f, Vector2.Distance(p, centre), 4);
        }
    }

    [Theory]
    [InlineData(ShapeKind.Polygon, 1f, 0)]
    [InlineData(ShapeKind.Polygon, 1f, 2)]
    [InlineData(ShapeKind.Box, 0f, 0)]
    [InlineData(ShapeKind.Circle, 0f, 0)]
    public void Shapes_without_area_have_no_outline(ShapeKind shape, float side, int pointCount)
    {
        // Two points make only a line. The polygon rows keep a side of 1, so their empty result
        // comes from the points and not from the size.
        var points = Enumerable.Range(0, pointCount).Select(i => new Vector2(i, 0f)).ToArray();
        Assert.Empty(ShapeOutline.Build(shape, new Vector2(side, side), points, Vector2.Zero));
    }
}
