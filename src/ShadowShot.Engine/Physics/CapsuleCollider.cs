using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace ShadowShot.Engine.Physics;

/// <summary>A capsule standing along the local y axis: <see cref="Height"/> is its whole length, caps included.
/// The radius follows the x world scale, the height the y world scale.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = value; SettingsChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; SettingsChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, float shapeDensity, List<Shape> into)
    {
        var r = radius * MathF.Abs(frame.Scale.X);
        var h = height * MathF.Abs(frame.Scale.Y);
        var mid = frame.Apply(new Vector2(Center.X, Center.Y));
        var halfSegment = h * 0.5f - r;
        if (halfSegment < MinExtent * 0.5f)
        {
            if (Circle(mid, r, shapeDensity) is { } ball) into.Add(ball);
            return;
        }
        if (r < MinExtent) return;

        var along = frame.Rotate(new Vector2(0f, 1f)) * halfSegment;
        var across = frame.Rotate(Vector2.UnitX) * r;
        Span<Vector2> corners = [mid - along - across, mid - along + across, mid + along + across, mid + along - across];
        if (Polygon(corners, shapeDensity) is { } body) into.Add(body);
        // Each cap circle overlaps the middle box by half its area; half density keeps the total mass right.
        if (Circle(mid + along, r, shapeDensity * 0.5f) is { } top) into.Add(top);
        if (Circle(mid - along, r, shapeDensity * 0.5f) is { } bottom) into.Add(bottom);
    }
}
