using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using ShadowShot.Engine.Core;
using NVector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// A collision shape on a game object. It belongs to the rigid body on its own object or its nearest ancestor with
/// one (compound bodies); without any body it is static. Its size follows the world scale of its transform.
/// Tag and layer are its object's. Changes to its settings, scale or parent refit the shape before the next step.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Shapes thinner than this (a piece scaled almost to nothing) are left out of the simulation.</summary>
    internal const float MinExtent = 2f * Settings.LinearSlop;

    bool isTrigger;
    Vector3 center;
    float friction = 0.4f;
    float bounciness;
    float density = 1f;

    /// <summary>A trigger reports overlaps and never pushes. Triggers add no mass to their body.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; SettingsChanged(); }
    }

    /// <summary>Offset of the shape's centre in the object's local frame (before scale).</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; SettingsChanged(); }
    }

    public float Friction
    {
        get => friction;
        set { friction = value; SettingsChanged(); }
    }

    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value; SettingsChanged(); }
    }

    /// <summary>Mass per unit area, used when the body does not set its mass itself.</summary>
    public float Density
    {
        get => density;
        set { density = value; SettingsChanged(); }
    }

    /// <summary>The body this collider is a part of; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Proxy?.Owner;

    /// <summary>Order of creation within the scene; queries break ties by it.</summary>
    internal int Id { get; private set; }

    /// <summary>Counts changes of the settings that shape the fixtures.</summary>
    internal int SettingsVersion { get; private set; }

    /// <summary>The physics world's record of this collider, made the first time the world hears of it.</summary>
    internal ColliderProxy? Proxy { get; set; }

    PhysicsWorld World => GameObject.Scene.Physics;

    /// <summary>Adds the shapes of this collider, mapped by <paramref name="frame"/> into its body's frame.
    /// Parts below <see cref="MinExtent"/> are left out.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, float shapeDensity, List<Shape> into);

    protected void SettingsChanged()
    {
        SettingsVersion++;
        if (Proxy != null) World.ColliderChanged(this);
    }

    protected internal override void Created() => Id = World.NextColliderId();

    protected internal override void Enabled() => World.ColliderEnabled(this);

    protected internal override void Disabled() => World.Watch(this);

    protected internal override void Destroying() => World.Watch(this);

    internal override void HierarchyChanged() => World.ColliderReparented(this);

    /// <summary>A convex polygon through <paramref name="points"/>, counter-clockwise, or null if it is degenerate.</summary>
    internal static PolygonShape? Polygon(ReadOnlySpan<NVector2> points, float shapeDensity)
    {
        if (points.Length < 3) return null;
        var area2 = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area2 += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area2) * 0.5f < MinExtent * MinExtent) return null;

        var vertices = new Vertices(points.Length);
        if (area2 > 0f)
            for (var i = 0; i < points.Length; i++) vertices.Add(AetherConvert.ToAether(points[i]));
        else
            for (var i = points.Length - 1; i >= 0; i--) vertices.Add(AetherConvert.ToAether(points[i]));

        for (var i = 0; i < vertices.Count; i++)
        {
            var edge = vertices[(i + 1) % vertices.Count] - vertices[i];
            if (edge.LengthSquared() < Settings.LinearSlop * Settings.LinearSlop) return null;
        }
        return new PolygonShape(vertices, shapeDensity);
    }

    internal static CircleShape? Circle(NVector2 position, float radius, float shapeDensity)
    {
        if (!(radius >= MinExtent)) return null;
        return new CircleShape(radius, shapeDensity) { Position = AetherConvert.ToAether(position) };
    }
}
