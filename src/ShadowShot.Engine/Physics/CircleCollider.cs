using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace ShadowShot.Engine.Physics;

/// <summary>A circle; the radius follows the larger of the x and y world scales.</summary>
public sealed class CircleCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; SettingsChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, float shapeDensity, List<Shape> into)
    {
        var scaled = radius * MathF.Max(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        if (Circle(frame.Apply(new Vector2(Center.X, Center.Y)), scaled, shapeDensity) is { } circle) into.Add(circle);
    }
}
