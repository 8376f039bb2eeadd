using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
