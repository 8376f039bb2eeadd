/*
 * Undoes vertical movement on contact by zeroing the body's velocity and restoring the starting
 * local Y, while X and Z keep their current values.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Game.Play;

/// <summary>Puts its object back at its starting height whenever something touches it.</summary>
public sealed class Base : Behaviour
{
    public float startY;
    public Rigidbody? rb;
    public Transform? transform1;

    protected override void Started()
    {
        rb = GetComponent<Rigidbody>();
        transform1 = Transform;
        startY = Transform.LocalPosition.Y;
    }

    /// <summary>
    /// Needs Started to have run, because it reads transform1 and startY; without a Rigidbody the
    /// height is still restored.
    /// </summary>
    public void FixY()
    {
        if (rb != null) rb.Velocity = Vector3.Zero;
        var p = transform1!.LocalPosition;
        transform1.LocalPosition = new Vector3(p.X, startY, p.Z);
    }

    protected override void ContactBegan(in Contact contact) => FixY();

    protected override void ContactStays(in Contact contact)
    {
        if (contact.Other.CompareTag("Ball") && contact.Other.Transform.Position.Y > Transform.Position.Y) FixY();
    }
}
