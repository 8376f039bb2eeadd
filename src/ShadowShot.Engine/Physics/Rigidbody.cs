using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// A simulated body: dynamic (pushed by contacts and gravity) or kinematic (moved only by code and its velocity).
/// Its body joins the simulation before the next step after it becomes live, and leaves it when it stops being live.
/// Moving its transform by code teleports the body before the next step; after each step the body's pose is
/// written back to the transform.
/// </summary>
public sealed class Rigidbody : Component
{
    bool isKinematic;
    float mass;
    float linearDamping;
    float angularDamping = 0.05f;
    bool useGravity = true;
    bool freezeRotation;
    bool isBullet;
    Vector3 velocity;
    float angularVelocity;

    /// <summary>Switching to kinematic stops the body (velocities become zero); from then on nothing pushes it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = 0f;
            }
            if (ActiveBody is { } body)
            {
                body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
                ApplyMass();
                body.Awake = true;
            }
        }
    }

    /// <summary>Total mass; 0 means from the colliders' areas and densities.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value;
            if (ActiveBody != null) ApplyMass();
        }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value;
            if (Body != null) Body.LinearDamping = value;
        }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = value;
            if (Body != null) Body.AngularDamping = value;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null)
            {
                Body.IgnoreGravity = !value;
                Body.Awake = true;
            }
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body != null)
            {
                Body.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    /// <summary>Swept collision against fast motion. Has an effect only with continuous physics, which the engine
    /// switches off (it allocates in every step); scenes size bodies so that discrete steps cannot tunnel.</summary>
    public bool IsBullet
    {
        get => isBullet;
        set
        {
            isBullet = value;
            if (Body != null) Body.IsBullet = value;
        }
    }

    /// <summary>Linear velocity (z ignored). Reads and writes go straight to the body; set before the body joins the
    /// simulation, it is applied when it joins.</summary>
    public Vector3 Velocity
    {
        get => ActiveBody is { } body ? AetherConvert.ToVector3(body.LinearVelocity) : velocity;
        set
        {
            velocity = new Vector3(value.X, value.Y, 0f);
            if (ActiveBody is { } body)
            {
                body.LinearVelocity = AetherConvert.ToAether(value);
                body.Awake = true;
            }
        }
    }

    /// <summary>Angular velocity about z, radians per second.</summary>
    public float AngularVelocity
    {
        get => ActiveBody is { } body ? body.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (ActiveBody is { } body)
            {
                body.AngularVelocity = value;
                body.Awake = true;
            }
        }
    }

    /// <summary>The physics world's record of this body, made the first time the world hears of it.</summary>
    internal BodyProxy? Proxy { get; set; }

    /// <summary>The library body, kept while the component is not live so that a pooled object comes back cheaply.</summary>
    internal Body? Body => Proxy?.Body;

    /// <summary>The body while it takes part in the simulation.</summary>
    internal Body? ActiveBody => Proxy?.ActiveBody;

    PhysicsWorld World => GameObject.Scene.Physics;

    protected internal override void Enabled() => World.Watch(this);

    protected internal override void Disabled() => World.Watch(this);

    protected internal override void Destroying() => World.Watch(this);

    internal override void HierarchyChanged() => World.Watch(this);

    /// <summary>Brings the body's settings in line with the component's; called when the body (re)joins.</summary>
    internal void ApplySettings(Body body)
    {
        body.BodyType = isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        body.LinearDamping = linearDamping;
        body.AngularDamping = angularDamping;
        body.IgnoreGravity = !useGravity;
        body.FixedRotation = freezeRotation;
        body.IsBullet = isBullet;
        body.LinearVelocity = AetherConvert.ToAether(velocity);
        body.AngularVelocity = angularVelocity;
    }

    /// <summary>Forgets the velocity a body had, so that a reactivated object starts at rest unless code sets one.</summary>
    internal void ForgetVelocity()
    {
        velocity = Vector3.Zero;
        angularVelocity = 0f;
    }

    /// <summary>Mass from the fixtures' densities, or the set <see cref="Mass"/> with the inertia scaled to match.</summary>
    internal void ApplyMass()
    {
        if (Body is not { BodyType: BodyType.Dynamic } body) return;
        body.ResetMassData();
        if (mass <= 0f) return;
        var derivedMass = body.Mass;
        var derivedInertia = body.Inertia;
        body.Mass = mass;
        if (derivedMass > 0f && derivedInertia > 0f && !freezeRotation) body.Inertia = derivedInertia * (mass / derivedMass);
    }
}
