using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;

namespace ShadowShot.Engine.Physics;

/// <summary>Where a collider's fixtures stand.</summary>
internal enum ColliderState : byte
{
    /// <summary>No fixtures: never fitted yet, taken off its body, or waiting for its body to join.</summary>
    Unfitted,

    /// <summary>Fixtures on a body that takes part in the simulation (its rigid body's, or its own static one).</summary>
    Fitted,

    /// <summary>A static collider that is not live: its own static body is switched off, its fixtures kept on it.</summary>
    Resting,

    /// <summary>A collider that is not live along with its rigid body: the fixtures stay on the switched-off body,
    /// ready for when it comes back, and the collider stays watched in case the body comes back without it.</summary>
    Parked,

    /// <summary>The component is destroyed; it has no fixtures and no static body.</summary>
    Removed,
}

/// <summary>The physics world's record of one <see cref="Collider"/>: which rigid body it belongs to, its fixtures
/// and what they were fitted from, its own static body when it has no rigid body, and what must be done at the next
/// sync.</summary>
internal sealed class ColliderProxy(Collider collider)
{
    public Collider Collider { get; } = collider;

    public ColliderState State { get; set; }

    /// <summary>In the world's list of colliders to bring in line at the next sync.</summary>
    public bool Watched { get; set; }

    /// <summary>Where it stands in that list: when it (last) joined it, on the world's count of joins. A sync takes
    /// the ones it looks at in this order, the list's.</summary>
    public long Order { get; set; }

    /// <summary>Something it follows changed since the last sync looked at it, which must look at it again; a sync
    /// looks at no other (<see cref="PhysicsWorld"/>).</summary>
    public bool Dirty { get; set; }

    /// <summary>Its rigid body must be looked up again (it has just become live, or its hierarchy changed).</summary>
    public bool RebindPending { get; set; } = true;

    /// <summary>Its shapes must be built again even if nothing measurable changed (its hierarchy changed, or it
    /// belongs to another body).</summary>
    public bool RefitPending { get; set; } = true;

    /// <summary>The rigid body it is a part of; null for a static collider.</summary>
    public Rigidbody? Owner { get; set; }

    /// <summary>The fixtures it has now, all on <see cref="FittedBody"/>.</summary>
    public List<Fixture> Fixtures { get; } = [];

    public Body? FittedBody { get; set; }
    public ShapeFrame FittedFrame { get; set; }
    public int FittedSettings { get; set; } = -1;
    public int FittedLayer { get; set; } = -1;
    public int FittedLayerTable { get; set; } = -1;

    /// <summary>Its own body while it has no rigid body; kept while it is not live.</summary>
    public Body? StaticBody { get; set; }

    public NVector2 StaticPosition { get; set; }
    public float StaticAngle { get; set; }

    /// <summary>The scene's transform clock when the fitted frame and static pose were last worked out: while no
    /// transform they come from changed after it, they still hold.</summary>
    public long SyncedAt { get; set; } = -1;
}
