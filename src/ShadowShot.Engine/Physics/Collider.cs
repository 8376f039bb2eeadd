using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// A collision shape on a game object. It belongs to the rigid body on its own object or its nearest ancestor with
/// one (compound bodies); without any body it is static. Its size follows the world scale of its transform.
/// Tag and layer are its object's.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local frame (before scale).</summary>
    public Vector3 Center { get; set; }

    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }

    /// <summary>Mass per unit area, used when the body does not set its mass itself.</summary>
    public float Density { get; set; } = 1f;

    /// <summary>The body this collider is a part of; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }
}
