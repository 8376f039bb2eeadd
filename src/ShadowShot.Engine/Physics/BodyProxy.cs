using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;

namespace ShadowShot.Engine.Physics;

/// <summary>Where a rigid body's library body stands.</summary>
internal enum BodyState : byte
{
    /// <summary>No library body yet: the component has not been live at a sync.</summary>
    Unbuilt,

    /// <summary>The library body takes part in the simulation.</summary>
    Simulated,

    /// <summary>The component is not live; its body is kept, switched off, so that a pooled object comes back
    /// cheaply.</summary>
    Parked,

    /// <summary>The component is destroyed and its body gone from the world.</summary>
    Removed,
}

/// <summary>The physics world's record of one <see cref="Rigidbody"/>: its library body, where that stands, and
/// the pose last exchanged with the transform (to tell moves made by code from the body's own).</summary>
internal sealed class BodyProxy(Rigidbody rigidbody)
{
    public Rigidbody Rigidbody { get; } = rigidbody;

    public BodyState State { get; set; }

    public Body? Body { get; set; }

    /// <summary>The body while it takes part in the simulation.</summary>
    public Body? ActiveBody => State == BodyState.Simulated ? Body : null;

    /// <summary>In the world's list of bodies to bring in line at the next sync.</summary>
    public bool Watched { get; set; }

    /// <summary>Where it stands in that list: when it (last) joined it, on the world's count of joins. A sync takes
    /// the ones it looks at in this order, the list's.</summary>
    public long Order { get; set; }

    /// <summary>Something it follows changed since the last sync looked at it, which must look at it again; a sync
    /// looks at no other (<see cref="PhysicsWorld"/>).</summary>
    public bool Dirty { get; set; }

    public NVector2 SyncedPosition { get; set; }
    public float SyncedAngle { get; set; }
    public int SyncedVersion { get; set; } = -1;

    /// <summary>The scene's transform clock when the pose was last exchanged: unless the transform or an ancestor
    /// changed after it, the pose is still the synced one.</summary>
    public long SyncedAt { get; set; } = -1;
}
