using ShadowShot.Engine.Core;
using ShadowShot.Game.Ads;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.DevTools;

/// <summary>The developer command that steps the ad network through its fault modes: as players get it, half the
/// loads failing after 1.5 s with a third of the shows failing, no fill at all, and every show failing.</summary>
public static class AdFaultModes
{
    public static IReadOnlyList<AdServing> Cycle { get; } =
    [
        AdServing.Default,
        AdServing.Parse("fill=0.5,latency=1500,show-fail=0.3"),
        AdServing.Parse("fill=0"),
        AdServing.Parse("show-fail=1"),
    ];

    /// <summary>Moves the network of <paramref name="coordinator"/>'s scene to the next fault mode and says which.</summary>
    public static AdServing Next(NewGg coordinator)
    {
        var network = AdSdk.Of(coordinator.GameObject.Scene)
                      ?? throw new DevCommandException("There is no ad network to put into a fault mode: ads are off.");
        var at = -1;
        for (var i = 0; i < Cycle.Count; i++)
            if (Cycle[i] == network.Serving with { Seed = null }) at = i;
        var next = Cycle[(at + 1) % Cycle.Count] with { Seed = network.Serving.Seed };
        network.Serving = next;
        Log.Info("Ad fault mode: " + next);
        return next;
    }
}
