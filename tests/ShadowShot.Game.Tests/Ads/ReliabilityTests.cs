/*
 * Checks that the ads hold up over a long run and when full-screen ads collide. The first test
 * plays an hour of failing loads and compares two snapshots to find anything that piles up. The
 * others bring an app open ad, a minimized app or player input into the time around an
 * interstitial, then close what is showing and use PlaysOn to prove that the game still reacts.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Game.Ads;
using ShadowShot.Platform.Ads;
using Xunit.Abstractions;

namespace ShadowShot.Game.Tests.Ads;

public sealed class ReliabilityTests(ITestOutputHelper output)
{
    /// <summary>
    /// Numbers that would climb if reloads left something behind; they are compared between minute
    /// 10 and minute 60 of the same run.
    /// </summary>
    readonly record struct Snapshot(int Objects, int PendingWaits, int LiveAdObjects, int Subscriptions, long Memory);

    /// <summary>
    /// Needs a coordinator whose banner, interstitial and rewarded controllers hold an ad object,
    /// since it dereferences them without a check.
    /// </summary>
    static Snapshot Take(AdsGame ads)
    {
        // The second collection frees what the finalizers run in between have let go of, so the
        // memory figure holds live objects only.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var c = ads.Coordinator;
        var subscriptions = c.mBanner!.bannerView!.SubscriptionCount + c.mInterstitial!.interstitialAd!.SubscriptionCount
                            + c.mRewarded!.rewardedAd!.SubscriptionCount;
        return new Snapshot(ads.Scene.ObjectCount, ads.Scene.Scheduler.PendingWaitCount, ads.Network.LiveObjectCount(), subscriptions,
            GC.GetTotalMemory(forceFullCollection: true));
    }

    [Fact]
    public void An_hour_of_failing_loads_reloads_every_format_five_seconds_after_each_failure_and_grows_nothing()
    {
        // The console switch is static and outlives the test, so it is restored in the finally
        // block even when an assertion fails.
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            // With capture off, an hour of log lines is not kept in the memory being measured.
            using var ads = AdsGame.Start(AdsGame.Quick with { FillRate = 0 }, captureLog: false);
            // The first ten minutes let caches and lists reach their working size before the
            // baseline is taken; 600 + 3000 seconds make the hour.
            ads.Seconds(600f);
            var early = Take(ads);
            ads.Seconds(3000f);
            var late = Take(ads);

            var stats = ads.Network.Statistics;
            // The allowed range is 715 to 721. One frame on top of each five-second wait gives
            // about 3600 / 5.017, or 717 requests.
            foreach (var format in Enum.GetValues<AdFormat>())
            {
                var requests = stats.Requests(format);
                output.WriteLine($"{format}: {requests} requests, {stats.LoadFailures(format)} failed, {stats.Fills(format)} filled");
                Assert.Equal(requests, stats.LoadFailures(format));
                // One reload per failure, five seconds (and the frame that hands the failure over) after it.
                Assert.InRange(requests, 3600 / 5 - 5, 3600 / 5 + 1);
            }
            output.WriteLine($"at 10 min: {early}");
            output.WriteLine($"at 60 min: {late}");
            Assert.Equal(early.Objects, late.Objects);
            Assert.Equal(early.PendingWaits, late.PendingWaits);
            // At most one reload wait per format may be pending, and there are five formats.
            Assert.InRange(late.PendingWaits, 0, 5);
            Assert.Equal(early.Subscriptions, late.Subscriptions);
            Assert.InRange(late.LiveAdObjects, 0, 8);
            // The lower bound lets memory shrink freely; growth of more than 1 MiB fails.
            Assert.InRange(late.Memory - early.Memory, long.MinValue, 1L << 20);
        }
        finally
        {
            Log.WriteToConsole = console;
        }
    }

    [Fact]
    public void An_app_open_ad_shown_and_closed_during_the_transition_fade_leaves_the_interstitial_to_show_and_the_game_playable()
    {
        using var ads = AdsGame.Start();
        // Four minutes is past the 180-second threshold, so the result starts the fade.
        ads.Clock.Advance(TimeSpan.FromMinutes(4));
        ads.FinishAttempt();
        Assert.True(ads.Coordinator.transitionPanel!.BlocksRaycasts);
        // Going to the background and back is what brings up the app open ad, here while the panel
        // is still fading in.
        ads.Network.ReportAppState(AppState.Background);
        ads.Network.ReportAppState(AppState.Foreground);
        ads.Settle();
        Assert.Equal(AdFormat.AppOpen, ads.FullScreen!.Format);
        ads.CloseFullScreen();
        Assert.Equal(1, ads.Count(AdsGame.Framed("开屏已关闭 正在等待重新加载")));
        ads.Seconds(1.2f);
        Assert.Equal(AdFormat.Interstitial, ads.FullScreen!.Format);
        Assert.False(ads.Coordinator.transitionPanel.BlocksRaycasts);
        ads.CloseFullScreen();
        PlaysOn(ads);
    }

    [Fact]
    public void An_app_open_ad_still_up_when_the_fade_ends_makes_the_interstitial_fail_to_show_and_the_game_goes_on()
    {
        using var ads = AdsGame.Start();
        ads.Clock.Advance(TimeSpan.FromMinutes(4));
        ads.FinishAttempt();
        ads.Network.ReportAppState(AppState.Background);
        ads.Network.ReportAppState(AppState.Foreground);
        // Runs past the end of the fade with the app open ad left open. Only one full-screen ad
        // can be up, so the interstitial's show fails, and the stamp stays so that the next result
        // may try again.
        ads.Seconds(1.3f);
        Assert.Equal(AdFormat.AppOpen, ads.FullScreen!.Format);
        Assert.Equal(1, ads.Count("Interstitial ad failed to show."));
        Assert.Equal("03/07/2026 14:05:09", ads.Stamp);
        ads.CloseFullScreen();
        PlaysOn(ads);
    }

    [Fact]
    public void Minimizing_during_a_full_screen_ad_holds_its_countdown_and_the_return_shows_no_second_ad_over_it()
    {
        using var ads = AdsGame.Start();
        ads.Clock.Advance(TimeSpan.FromMinutes(4));
        ads.FinishAttempt();
        ads.Seconds(1.3f);
        var interstitial = ads.FullScreen!;
        ads.Seconds(1f);
        ads.Network.ReportAppState(AppState.Background);
        ads.Settle();
        // The remaining time is read after Settle, once the background state has taken effect, and
        // must be the same five seconds later.
        var left = interstitial.Remaining;
        ads.Seconds(5f);
        Assert.Equal(left, interstitial.Remaining);
        Assert.False(interstitial.CanClose);
        ads.Network.ReportAppState(AppState.Foreground);
        ads.Settle();
        Assert.Same(interstitial, ads.FullScreen);
        // The return does try to show an app open ad. That attempt fails because the interstitial
        // is up, and it is logged like other failed shows.
        Assert.Equal(1, ads.Count(AdsGame.Framed("开屏显示失败 正在等待重新加载")));
        Assert.False(ads.Controller<MAppOpen>().isShowingAppOpenAd);
        ads.CloseFullScreen();
        Assert.Equal(NewGg.Stamp(ads.Clock.Now), ads.Stamp);
        PlaysOn(ads);
    }

    [Fact]
    public void A_full_screen_ad_takes_every_touch_and_key_until_it_is_closed()
    {
        using var ads = AdsGame.Start();
        ads.Clock.Advance(TimeSpan.FromMinutes(4));
        ads.FinishAttempt();
        ads.Seconds(1.3f);
        Assert.NotNull(ads.FullScreen);
        var starts = new List<bool>();
        ShadowShot.Game.UI.UIMain.AGameStartAndStop += starts.Add;
        ads.Game.Click("V_RT_restartButton");
        ads.Game.Host.Input.PressKey(ShadowShot.Engine.Input.Key.Enter);
        ads.Frames(2);
        Assert.Empty(starts);
        ads.CloseFullScreen();
        // The same click works once the ad is closed, which proves that the earlier one was held
        // back by the ad and did not just miss the button.
        ads.Game.Click("V_RT_restartButton");
        Assert.Equal([true], starts);
    }

    /// <summary>The result panel's restart button starts a new attempt, and nothing was logged as an error.</summary>
    static void PlaysOn(AdsGame ads)
    {
        // Callers close the ad first and must have finished an attempt, as the restart button
        // belongs to the result panel.
        Assert.Null(ads.FullScreen);
        var starts = new List<bool>();
        ShadowShot.Game.UI.UIMain.AGameStartAndStop += starts.Add;
        ads.Game.Click("V_RT_restartButton");
        Assert.Equal([true], starts);
        Assert.Empty(ads.Log.Errors);
    }
}
