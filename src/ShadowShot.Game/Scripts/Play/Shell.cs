/*
 * Gets its speed on being enabled and loses it on being disabled, so a pooled shell starts afresh
 * each time it is handed out. ShellPool supplies both callbacks when it creates the shell.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Game.Play;

/// <summary>A projectile: flies straight up, dies at its first contact, and counts a hit on a free piece.</summary>
public sealed class Shell : Behaviour
{
    public Rigidbody? rb;
    public Action<Shell>? ADeactivation;
    public Action? AHitCounter;

    public void SetDeactivation(Action<Shell> callback) => ADeactivation = callback;

    public void SetHitCounter(Action callback) => AHitCounter = callback;

    protected override void Enabled()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = new Vector3(0f, 1f, 0f) * 10f;
    }

    protected override void Disabled()
    {
        if (rb != null) rb.Velocity = Vector3.Zero;
    }

    protected override void ContactBegan(in Contact contact)
    {
        // Returns the shell to its pool on touching anything, which also shows the spark; only a
        // non-kinematic "Ball" body then adds a hit.
        ADeactivation?.Invoke(this);
        if (contact.Other.CompareTag("Ball") && contact.OtherBody is { IsKinematic: false })
            AHitCounter?.Invoke();
    }
}
