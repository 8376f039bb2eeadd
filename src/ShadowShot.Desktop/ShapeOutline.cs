/*
 * Turns a shape kind and its size into a ring of points. Build picks the case and the helpers
 * append to its one list; only then is the offset added and are coinciding neighbours dropped. The
 * ring is left open: its last point joins the first without being repeated. Nothing is kept
 * between calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Desktop;

/// <summary>Every shape of a <see cref="ShapeRenderer"/> as one convex outline, counter-clockwise in its local frame
/// (offset included), without repeated points.</summary>
internal static class ShapeOutline
{
    public const int CircleSegments = 40;
    const int ArcSegments = CircleSegments / 2;

    public static Vector2[] Build(ShapeKind shape, Vector2 size, ReadOnlySpan<Vector2> points, Vector2 offset)
    {
        // Room for a capsule's two closed arcs: 2 * (20 + 1) = 42 points. A longer polygon grows
        // the list.
        var outline = new List<Vector2>(CircleSegments + 2);
        switch (shape)
        {
            case ShapeKind.Circle:
                // Not closed, since the point at 360 degrees would repeat the one at 0.
                Arc(outline, Vector2.Zero, size.X * 0.5f, 0f, 360f, CircleSegments, closing: false);
                break;
            case ShapeKind.Box:
                var h = size * 0.5f;
                outline.Add(new Vector2(-h.X, -h.Y));
                outline.Add(new Vector2(h.X, -h.Y));
                outline.Add(new Vector2(h.X, h.Y));
                outline.Add(new Vector2(-h.X, h.Y));
                break;
            case ShapeKind.Capsule:
                Capsule(outline, size);
                break;
            case ShapeKind.Polygon:
                foreach (var p in points) outline.Add(p);
                if (SignedArea(CollectionsMarshal.AsSpan(outline)) < 0f) outline.Reverse();
                break;
        }
        for (var i = 0; i < outline.Count; i++) outline[i] += offset;
        RemoveRepeats(outline);
        // Fewer than three distinct points enclose no area: a circle of size zero shrinks to one
        // point and gives an empty array.
        return outline.Count >= 3 ? outline.ToArray() : [];
    }

    /// <summary>Semicircular ends on the long axis; a capsule as wide as it is long is a circle.</summary>
    static void Capsule(List<Vector2> outline, Vector2 size)
    {
        // The arcs hold only the ends; the straight sides come from joining them. Size (2, 6)
        // gives r = 1 and straight = 2, so the first arc ends at (-1, 2) and the second starts at
        // (-1, -2).
        if (size.Y >= size.X)
        {
            var r = size.X * 0.5f;
            var straight = size.Y * 0.5f - r;
            Arc(outline, new Vector2(0f, straight), r, 0f, 180f, ArcSegments, closing: true);
            Arc(outline, new Vector2(0f, -straight), r, 180f, 360f, ArcSegments, closing: true);
        }
        else
        {
            var r = size.Y * 0.5f;
            var straight = size.X * 0.5f - r;
            Arc(outline, new Vector2(straight, 0f), r, -90f, 90f, ArcSegments, closing: true);
            Arc(outline, new Vector2(-straight, 0f), r, 90f, 270f, ArcSegments, closing: true);
        }
    }

    static void Arc(List<Vector2> outline, Vector2 centre, float radius, float fromDegrees, float toDegrees, int segments, bool closing)
    {
        var last = closing ? segments : segments - 1;
        for (var i = 0; i <= last; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * (MathF.PI / 180f);
            outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    static void RemoveRepeats(List<Vector2> outline)
    {
        const float Epsilon = 1e-6f;
        // Runs backwards, so that a removal shifts only points already compared.
        for (var i = outline.Count - 1; i >= 1 && outline.Count > 0; i--)
            if (Vector2.DistanceSquared(outline[i], outline[i - 1]) < Epsilon * Epsilon) outline.RemoveAt(i);
        // The loop never compares the last point with the first, where the ring closes.
        if (outline.Count > 1 && Vector2.DistanceSquared(outline[0], outline[^1]) < Epsilon * Epsilon) outline.RemoveAt(outline.Count - 1);
    }

    /// <summary>Signed area: positive for counter-clockwise points in a y-up frame, negative in a y-down one.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        // Shoelace sum over the edges, the last one wrapping to the first point: a
        // counter-clockwise unit square sums to 2, area 1.
        var sum = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1 == points.Length ? 0 : i + 1];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }
}
