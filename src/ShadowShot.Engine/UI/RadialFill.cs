using System.Numerics;

namespace ShadowShot.Engine.UI;

/// <summary>
/// The part of a (rounded) rectangle that a radial fill shows, as a triangle fan: the centre, then points along the
/// outline from the top centre, clockwise, to where the sweep of <c>amount</c> × 360° ends. Coordinates are those of
/// the rectangle given (y up); hosts flip them as their screens need.
/// </summary>
public static class RadialFill
{
    /// <summary>Fills <paramref name="fan"/> (cleared first); fewer than three points means nothing to draw.</summary>
    public static void Build(Rect rect, float cornerRadius, float amount, List<Vector2> fan)
    {
        fan.Clear();
        if (amount <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var sweep = MathF.Min(amount, 1f) * MathF.Tau;
        var radius = Math.Clamp(cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        var segments = radius <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 3f), 2, 16);
        var count = OutlineCount(segments);
        var centre = rect.Center;

        fan.Add(centre);
        var previous = OutlinePoint(rect, radius, segments, 0);
        var previousAngle = 0f;
        fan.Add(previous);
        for (var i = 1; i < count; i++)
        {
            var point = OutlinePoint(rect, radius, segments, i);
            var angle = i == count - 1 ? MathF.Tau : Unwrap(AngleFromTop(point - centre), previousAngle);
            if (angle < sweep)
            {
                if (Vector2.DistanceSquared(point, previous) > 1e-8f) fan.Add(point);
                previous = point;
                previousAngle = angle;
                continue;
            }
            fan.Add(angle == sweep ? point : CrossingOfSweep(centre, sweep, previous, point));
            return;
        }
    }

    /// <summary>Top centre, four corners of <c>segments + 1</c> points each (clockwise from the top right), then the
    /// top centre again.</summary>
    static int OutlineCount(int segments) => 4 * (segments + 1) + 2;

    static Vector2 OutlinePoint(Rect rect, float radius, int segments, int index)
    {
        if (index == 0 || index == OutlineCount(segments) - 1) return new Vector2(rect.Center.X, rect.YMax);
        var corner = (index - 1) / (segments + 1);
        var step = (index - 1) % (segments + 1);
        var (cornerCentre, startDegrees) = corner switch
        {
            0 => (new Vector2(rect.XMax - radius, rect.YMax - radius), 90f),
            1 => (new Vector2(rect.XMax - radius, rect.Y + radius), 0f),
            2 => (new Vector2(rect.X + radius, rect.Y + radius), -90f),
            _ => (new Vector2(rect.X + radius, rect.YMax - radius), 180f),
        };
        if (segments == 0) return cornerCentre;
        var degrees = startDegrees - 90f * step / segments;
        var radians = degrees * MathF.PI / 180f;
        return cornerCentre + radius * new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    /// <summary>Clockwise from straight up, in [0, 2π).</summary>
    static float AngleFromTop(Vector2 offset)
    {
        var angle = MathF.Atan2(offset.X, offset.Y);
        return angle < 0f ? angle + MathF.Tau : angle;
    }

    /// <summary>Angles only grow along the outline; rounding next to the top centre must not wrap them round.</summary>
    static float Unwrap(float angle, float previous)
    {
        if (angle < previous - MathF.PI) angle += MathF.Tau;
        else if (angle > previous + MathF.PI) angle -= MathF.Tau;
        return MathF.Max(angle, previous);
    }

    static Vector2 CrossingOfSweep(Vector2 centre, float sweep, Vector2 from, Vector2 to)
    {
        var direction = new Vector2(MathF.Sin(sweep), MathF.Cos(sweep));
        var edge = to - from;
        var denominator = Cross(edge, direction);
        if (MathF.Abs(denominator) < 1e-12f) return to;
        var along = Math.Clamp(Cross(centre - from, direction) / denominator, 0f, 1f);
        return from + along * edge;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
