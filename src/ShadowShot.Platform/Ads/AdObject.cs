namespace ShadowShot.Platform.Ads;

/// <summary>What every ad object has: its network, format and unit, and whether it was destroyed.</summary>
public abstract class AdObject
{
    int destroyed;

    private protected AdObject(AdNetwork network, AdFormat format, string unitId)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public bool IsDestroyed => Volatile.Read(ref destroyed) == 1;

    /// <summary>Handlers subscribed to the object's events, all events together.</summary>
    public abstract int SubscriptionCount { get; }

    private protected AdNetwork Network { get; }

    /// <summary>Destroys the object: it loads, shows and raises nothing more, and leaves the screen.</summary>
    public void Destroy()
    {
        if (Interlocked.Exchange(ref destroyed, 1) == 1) return;
        Destroyed();
    }

    private protected virtual void Destroyed() { }

    private protected static int Count(Delegate? handlers) => handlers?.GetInvocationList().Length ?? 0;
}
