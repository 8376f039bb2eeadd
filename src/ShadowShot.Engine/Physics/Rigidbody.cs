using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>A simulated body: dynamic (pushed by contacts and gravity) or kinematic (moved only by code and its velocity).</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }

    /// <summary>Total mass; 0 means from the colliders' areas and densities.</summary>
    public float Mass { get; set; }

    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool FreezeRotation { get; set; }

    /// <summary>Swept collision against fast motion; off by default (it allocates in every step).</summary>
    public bool IsBullet { get; set; }

    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity about z, radians per second.</summary>
    public float AngularVelocity { get; set; }
}
