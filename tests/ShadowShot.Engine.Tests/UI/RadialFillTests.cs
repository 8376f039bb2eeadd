/*
 * Checks the outline points that RadialFill.Build writes for a partly filled shape. The list is a
 * triangle fan: the centre comes first, then points along the outline, clockwise from the top. The
 * tests measure the fan's area and end point and compare them with exact geometry for squares,
 * circles and rounded rectangles.
 */
using System.Numerics;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class RadialFillTests
{
    /// <summary>
    /// Adds up the triangles between the centre and each pair of neighbouring points, each being
    /// half a cross product. Fewer than three points give 0. The absolute value hides the turning
    /// direction, so that needs its own check.
    /// </summary>
    static float FanArea(List<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }
        return area;
    }

    // A 100 x 100 square at (0, 0): the sweep ends on the outline where the angle from the top says.
    [Theory]
    [InlineData(0.125f, 100f, 100f, 0.125f)]
    [InlineData(0.25f, 100f, 50f, 0.25f)]
    [InlineData(0.375f, 100f, 0f, 0.375f)]
    [InlineData(0.5f, 50f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 50f, 0.75f)]
    [InlineData(1f, 50f, 100f, 1f)]
    [InlineData(0.0625f, 70.71068f, 100f, 0.05178f)]
    public void The_fan_sweeps_clockwise_from_the_top_to_the_fill_amount(float amount, float endX, float endY, float areaFraction)
    {
        var fan = new List<Vector2>();

        // The amount is a share of the angle, not of the area. 0.125 is 45 degrees and ends at the
        // corner, with area 50 * 50 / 2 = 1250. 0.0625 is 22.5 degrees and ends at x = 50 + 50 *
        // tan(22.5°) = 70.71, covering only 5.178 % of the square.
        RadialFill.Build(new Rect(0f, 0f, 100f, 100f), 0f, amount, fan);

        Assert.Equal(new Vector2(50f, 50f), fan[0]);
        Assert.Equal(new Vector2(50f, 100f), fan[1]);
        Assert.True(Vector2.Distance(new Vector2(endX, endY), fan[^1]) < 1e-3f, $"ends at {fan[^1]}");
        Assert.Equal(areaFraction * 10000f, FanArea(fan), 0);
        for (var i = 2; i < fan.Count; i++)
        {
            var a = fan[i - 1] - fan[0];
            var b = fan[i] - fan[0];
            // With Y pointing up, a clockwise turn has a negative cross product. The small
            // allowance covers rounding.
            Assert.True(a.X * b.Y - a.Y * b.X <= 1e-3f, $"point {i} turns anticlockwise");
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void On_a_circle_the_filled_area_is_the_fill_amount_of_the_disc(float amount)
    {
        var fan = new List<Vector2>();
        var whole = new List<Vector2>();

        RadialFill.Build(new Rect(10f, 20f, 200f, 200f), 100f, amount, fan);
        RadialFill.Build(new Rect(10f, 20f, 200f, 200f), 100f, 1f, whole);

        Assert.Equal(MathF.PI * 100f * 100f, FanArea(whole), MathF.PI * 100f * 100f * 0.01f);
        // Dividing by the full fan and not by the exact disc cancels most of the area lost to
        // straight chords.
        Assert.Equal(amount, FanArea(fan) / FanArea(whole), 2);
        // Chords of the outline sag at most 0.2 units inside a circle of radius 100.
        foreach (var point in fan.Skip(1))
            Assert.InRange(Vector2.Distance(new Vector2(110f, 120f), point), 99.8f, 100.001f);
    }

    [Fact]
    public void A_rounded_rectangle_keeps_its_corners_inside_the_rectangle()
    {
        var fan = new List<Vector2>();

        RadialFill.Build(new Rect(0f, 0f, 300f, 100f), 20f, 1f, fan);

        var rect = new Rect(0f, 0f, 300f, 100f);
        Assert.All(fan, p => Assert.True(rect.Contains(p), $"{p} is outside"));
        Assert.DoesNotContain(new Vector2(300f, 100f), fan);
        // Four rounded corners of radius 20 remove (4 - π) * 400, about 343 units, from 30000. The
        // tolerance of 30 leaves room for the chords.
        Assert.Equal(300f * 100f - (4f - MathF.PI) * 20f * 20f, FanArea(fan), 30f);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(-1f, 100f)]
    [InlineData(0.5f, 0f)]
    public void Nothing_is_drawn_for_no_fill_or_an_empty_rectangle(float amount, float size)
    {
        // Starts with a leftover point, so an empty result proves that Build clears the list even
        // when it has nothing to add.
        var fan = new List<Vector2> { Vector2.One };

        RadialFill.Build(new Rect(0f, 0f, size, size), 0f, amount, fan);

        Assert.Empty(fan);
    }
}
