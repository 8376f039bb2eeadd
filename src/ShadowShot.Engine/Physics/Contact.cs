using System.Numerics;

namespace ShadowShot.Engine.Physics;

/// <summary>A solid contact as one side sees it, copied out of the physics step.</summary>
public readonly struct Contact(Collider collider, Collider other, Vector3 point, Vector3 normal)
{
    /// <summary>This side's collider.</summary>
    public Collider Collider { get; } = collider;

    /// <summary>The other side's collider.</summary>
    public Collider Other { get; } = other;

    /// <summary>The body the other collider belongs to, if it has one.</summary>
    public Rigidbody? OtherBody => Other.AttachedRigidbody;

    public Vector3 Point { get; } = point;

    /// <summary>Contact normal, pointing from the other side towards this side.</summary>
    public Vector3 Normal { get; } = normal;
}
