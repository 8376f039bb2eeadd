using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Core;

/// <summary>
/// A component with game logic. Besides the lifecycle of <see cref="Component"/> it receives: started (once, before
/// its first update), update (every frame while live), physics contacts and trigger overlaps, and effect stopped.
/// </summary>
public abstract class Behaviour : Component
{
    bool isEnabled = true;
    CancellationTokenSource? lifetime;

    /// <summary>Switches the behaviour on or off without touching its object.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (GameObject is { IsDestroyed: false } go) go.Scene.RefreshLiveness(this);
        }
    }

    internal override bool SelfEnabled => isEnabled;
    internal bool HasStarted { get; set; }
    internal bool StartQueued { get; set; }

    /// <summary>Cancelled when this behaviour's object is destroyed; waits and steps of this behaviour pass it on.
    /// Safe to read from any thread.</summary>
    public CancellationToken Lifetime
    {
        get
        {
            var source = Volatile.Read(ref lifetime);
            if (source == null)
            {
                var made = new CancellationTokenSource();
                source = Interlocked.CompareExchange(ref lifetime, made, null) ?? made;
                if (source != made) made.Dispose();
                else if (IsDestroyedComponent) made.Cancel();
            }
            return source.Token;
        }
    }

    internal void CancelLifetime()
    {
        lifetime?.Cancel();
    }

    /// <summary>Called once, in the frame after the behaviour first became live, before its first update.</summary>
    protected internal virtual void Started() { }

    protected internal virtual void Update() { }

    /// <summary>A solid contact with another collider began in the last physics step.</summary>
    protected internal virtual void ContactBegan(in Contact contact) { }

    /// <summary>A solid contact lasted through the last physics step.</summary>
    protected internal virtual void ContactStays(in Contact contact) { }

    /// <summary>A trigger pair began overlapping; <paramref name="other"/> is the other side's collider.</summary>
    protected internal virtual void OverlapBegan(Collider other) { }

    protected internal virtual void OverlapStays(Collider other) { }

    protected internal virtual void OverlapEnded(Collider other) { }

    /// <summary>A particle effect on this object stopped and its stop action asks for notification.</summary>
    protected internal virtual void EffectStopped() { }
}
