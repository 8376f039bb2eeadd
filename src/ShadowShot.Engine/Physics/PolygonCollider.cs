using System.Numerics;

namespace ShadowShot.Engine.Physics;

/// <summary>A convex polygon given counter-clockwise in the local frame; a list of several convex parts makes a
/// concave or round outline (a semicircle is a fan of slices).</summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>Each entry is one convex part, its points counter-clockwise.</summary>
    public Vector2[][] Parts { get; set; } = [];
}
