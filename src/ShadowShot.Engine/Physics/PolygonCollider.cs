using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace ShadowShot.Engine.Physics;

/// <summary>A convex polygon given counter-clockwise in the local frame; a list of several convex parts makes a
/// concave or round outline (a semicircle is a fan of slices).</summary>
public sealed class PolygonCollider : Collider
{
    Vector2[][] parts = [];

    /// <summary>Each entry is one convex part, its points counter-clockwise, offset by <see cref="Collider.Center"/>.
    /// Assign a new array to change the outline; edits inside the array are not noticed.</summary>
    public Vector2[][] Parts
    {
        get => parts;
        set { parts = value ?? []; SettingsChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, float shapeDensity, List<Shape> into)
    {
        var offset = new Vector2(Center.X, Center.Y);
        foreach (var part in parts)
        {
            if (part == null || part.Length < 3) continue;
            var mapped = new Vector2[part.Length];
            for (var i = 0; i < part.Length; i++) mapped[i] = frame.Apply(offset + part[i]);
            if (Polygon(mapped, shapeDensity) is { } polygon) into.Add(polygon);
        }
    }
}
