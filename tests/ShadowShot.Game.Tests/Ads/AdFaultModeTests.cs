/*
 * Checks the developer command that moves the ad network from one fault mode to the next. The
 * tests run the command against a headless game and read the outcome from the network's Serving,
 * its statistics and the log.
 */
using ShadowShot.Game.DevTools;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.Tests.Ads;

public sealed class AdFaultModeTests
{
    [Fact]
    public void The_developer_command_steps_the_network_through_its_fault_modes_and_back_keeping_the_seed()
    {
        using var ads = AdsGame.Start(AdServing.Default with { Seed = 77, Latency = TimeSpan.Zero, BannerRefresh = null });
        // Zero latency served only the launch. The cycle is entered from the default serving, so
        // that the first step lands on Cycle[1].
        ads.Network.Serving = AdServing.Default with { Seed = 77 };
        var command = DevCommands.Find("AdFaultMode");
        var seen = new List<AdServing>();
        // One step more than the cycle is long shows the wrap: three modes would give 1, 2, 0, 1.
        for (var i = 0; i < AdFaultModes.Cycle.Count + 1; i++)
        {
            Assert.True(DevCommands.Run(command, ads.Scene));
            seen.Add(ads.Network.Serving);
        }
        Assert.Equal([.. AdFaultModes.Cycle.Skip(1), AdFaultModes.Cycle[0], AdFaultModes.Cycle[1]], seen.Select(s => s with { Seed = null }));
        Assert.All(seen, s => Assert.Equal(77, s.Seed));
        Assert.Equal(1, ads.Count("Ad fault mode: fill=0,latency=400,show-fail=0,seed=77"));

        // The mode holds for the loads that follow: with no fill, the next banner fails.
        while (ads.Network.Serving.FillRate != 0) DevCommands.Run(command, ads.Scene);
        // This failure is told to the coordinator directly and no load ran for it, so the one
        // counted below belongs to the retry that follows the wait.
        ads.Coordinator.GetResult(ShadowShot.Game.Ads.NewGg.AdType.Banner, ShadowShot.Game.Ads.NewGg.ResultType.FailedToLoad);
        ads.Seconds(5.3f);
        ads.Network.WaitUntilIdle(TimeSpan.FromSeconds(5));
        Assert.Equal(1, ads.Network.Statistics.LoadFailures(AdFormat.Banner));
    }

    [Fact]
    public void Without_a_network_the_command_says_ads_are_off()
    {
        // The network object still exists but is not registered with the scene's services, so the
        // command has none to work on.
        using var ads = AdsGame.Start(withNetwork: false);
        Assert.False(DevCommands.Run(DevCommands.Find("NewGg.AdFaultMode"), ads.Scene));
        Assert.Contains(ads.Log.Errors, e => e == "NewGg.AdFaultMode: There is no ad network to put into a fault mode: ads are off.");
    }
}
