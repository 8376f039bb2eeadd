using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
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
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Order of creation within the scene; queries break ties by it.</summary>
    internal int Id { get; private set; }

    internal int SettingsVersion { get; private set; }
    internal bool Tracked { get; set; }

    /// <summary>Its body must be looked up again before its next fit (it has just become live, or moved).</summary>
    internal bool BindPending { get; set; } = true;

    /// <summary>The fixtures this collider has now, all on <see cref="FittedBody"/>.</summary>
    internal List<Fixture> Fixtures { get; } = [];

    internal Body? FittedBody { get; set; }
    internal ShapeFrame FittedFrame { get; set; }
    internal int FittedSettings { get; set; } = -1;
    internal int FittedLayer { get; set; } = -1;
    internal int FittedLayerTable { get; set; } = -1;

    /// <summary>Set when the collider must be fitted again even if nothing measurable changed (reparenting).</summary>
    internal bool FitDirty { get; set; } = true;

    /// <summary>The static body of a collider without any rigid body; kept while it is inactive.</summary>
    internal Body? StaticBody { get; set; }

    internal NVector2 StaticPosition { get; set; }
    internal float StaticAngle { get; set; }

    PhysicsWorld World => GameObject.Scene.Physics;

    /// <summary>Adds the shapes of this collider, mapped by <paramref name="frame"/> into its body's frame.
    /// Parts below <see cref="MinExtent"/> are left out.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, float shapeDensity, List<Shape> into);

    protected void SettingsChanged() => SettingsVersion++;

    protected internal override void Created() => Id = World.NextColliderId();

    protected internal override void Enabled()
    {
        BindPending = true;
        World.Track(this);
    }

    protected internal override void Disabled() => World.Track(this);

    protected internal override void Destroying() => World.Track(this);

    internal override void HierarchyChanged()
    {
        FitDirty = true;
        BindPending = true;
        World.Track(this);
        World.RebindColliders();
    }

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
