/*
 * Turns the box's size and centre into one polygon in its body's frame; setting the size only
 * raises the settings version.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace ShadowShot.Engine.Physics;

/// <summary>A box; x and y of <see cref="Size"/> are its width and height before scale.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; SettingsChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, float shapeDensity, List<Shape> into)
    {
        var half = new Vector2(size.X, size.Y) * 0.5f;
        // Tests the scaled size, so a 1 by 1 box with x scale 0 adds no shape.
        if (MathF.Abs(size.X * frame.Scale.X) < MinExtent || MathF.Abs(size.Y * frame.Scale.Y) < MinExtent) return;
        var c = new Vector2(Center.X, Center.Y);
        // Counter-clockwise for a positive size; if one side is negative the order flips, and
        // Polygon reverses it.
        Span<Vector2> corners =
        [
            frame.Apply(c + new Vector2(-half.X, -half.Y)),
            frame.Apply(c + new Vector2(half.X, -half.Y)),
            frame.Apply(c + new Vector2(half.X, half.Y)),
            frame.Apply(c + new Vector2(-half.X, half.Y)),
        ];
        if (Polygon(corners, shapeDensity) is { } box) into.Add(box);
    }
}
