using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Services.Operations;

/// <summary>Says once that the store has become unavailable and once that it is back, however many requests fail
/// between the two, instead of a stack trace for every request.</summary>
public sealed class StoreOutage(ILogger<StoreOutage> logger, TimeProvider clock)
{
    readonly Lock gate = new();
    DateTimeOffset? since;

    // Read without the lock by every request that the store served: an outage is rare, a request is not.
    volatile bool down;

    public bool IsDown => down;

    public void Down(ScoreStoreException fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (gate)
        {
            if (since is not null) return;
            since = clock.GetUtcNow();
            down = true;
        }
        ServerLog.StoreDown(logger, fault.Message);
    }

    /// <summary>A request the store served: the outage, if there was one, is over.</summary>
    public void Up()
    {
        if (!down) return;
        TimeSpan lasted;
        lock (gate)
        {
            if (since is not { } began) return;
            since = null;
            down = false;
            lasted = clock.GetUtcNow() - began;
        }
        ServerLog.StoreBack(logger, lasted.TotalSeconds);
    }
}
