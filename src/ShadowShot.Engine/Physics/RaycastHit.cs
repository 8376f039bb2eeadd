/*
 * Holds a cast's findings by value; a default instance has no collider.
 */
using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }
    public Collider? Collider { get; set; }

    /// <summary>
    /// Read through the collider at each access, not stored; null without a collider.
    /// </summary>
    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
