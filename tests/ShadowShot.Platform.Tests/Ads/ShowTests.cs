/*
 * Checks the life of full-screen ads from Show to close, refusal or Destroy. Show only asks for
 * the screen: the ad appears when NetworkKit.Frame runs the main thread's queue, so a frame must
 * follow before Screen.FullScreen is read. Further frames drive the countdown and the input. Event
 * names are collected in concurrent queues, which keep their order even when handlers run on other
 * threads.
 */
using System.Collections.Concurrent;
using ShadowShot.Engine.Input;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Platform.Tests.Ads;

public sealed class ShowTests
{
    /// <summary>
    /// Returns an ad that is ready for one Show. Handlers are attached before loading, and the
    /// caller's queue receives show events only, since the load itself is not recorded.
    /// </summary>
    static InterstitialAd LoadedInterstitial(NetworkKit kit, ConcurrentQueue<string> events)
    {
        var ad = kit.Network.CreateInterstitial(NetworkKit.Unit(AdFormat.Interstitial));
        ad.Opening += () => events.Enqueue("opening");
        ad.ImpressionRecorded += () => events.Enqueue("impression");
        ad.Paid += v => events.Enqueue("paid " + v.CurrencyCode);
        ad.Closed += () => events.Enqueue("closed");
        ad.FailedToShow += e => events.Enqueue("failed " + e.Code);
        ad.LoadAd(NetworkKit.Request());
        kit.Frame();
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void A_shown_interstitial_comes_on_screen_counts_down_and_closes_with_its_close_button()
    {
        var kit = new NetworkKit();
        var events = new ConcurrentQueue<string>();
        var ad = LoadedInterstitial(kit, events);
        ad.Show();
        Assert.Null(kit.Screen.FullScreen);   // it comes on screen on the main thread
        kit.Frame();
        var shown = kit.Screen.FullScreen!;
        Assert.Equal(["opening", "impression", "paid USD"], events);
        // Showing uses up the ad, so it has to be loaded again before another show.
        Assert.False(ad.IsLoaded());
        Assert.False(shown.CanClose);
        // Close returns false and changes nothing while the countdown runs.
        Assert.False(shown.Close());

        // Before the countdown ends a click on the close button's place does nothing.
        kit.Frame(NetworkKit.Press(NetworkKit.Centre(shown.CloseButton)));
        // A click needs two frames, a press and then a release, both over the button.
        kit.Frame(NetworkKit.Release(NetworkKit.Centre(shown.CloseButton)));
        Assert.Same(shown, kit.Screen.FullScreen);
        kit.Seconds(FullScreenPresentation.CountdownOf(AdFormat.Interstitial));
        Assert.True(shown.CanClose);

        // A press that began elsewhere is no click on the button.
        kit.Frame(NetworkKit.Press(new(100f, 100f)));
        kit.Frame(NetworkKit.Release(NetworkKit.Centre(shown.CloseButton)));
        Assert.Same(shown, kit.Screen.FullScreen);

        kit.Frame(NetworkKit.Press(NetworkKit.Centre(shown.CloseButton)));
        kit.Frame(NetworkKit.Release(NetworkKit.Centre(shown.CloseButton)));
        Assert.Null(kit.Screen.FullScreen);
        // Comparing the whole list proves that the ad closed exactly once, after its other events.
        Assert.Equal(["opening", "impression", "paid USD", "closed"], events);
        Assert.Equal(1, kit.Network.Statistics.Closes(AdFormat.Interstitial));
    }

    [Fact]
    public void Escape_closes_a_full_screen_ad_once_its_close_button_is_up()
    {
        var kit = new NetworkKit();
        var events = new ConcurrentQueue<string>();
        kit.Network.LoadAppOpen(NetworkKit.Unit(AdFormat.AppOpen), AdOrientation.Portrait, NetworkKit.Request(), (ad, _) =>
        {
            ad!.Dismissed += () => events.Enqueue("dismissed");
            ad.Show();
        });
        kit.Frame();
        // Show is called from the load callback. Work queued while a frame is already running its
        // queue waits for the next one, so a second frame makes sure that the ad is up.
        kit.Frame();
        Assert.True(kit.Screen.FullScreen!.CanClose);   // an app-open ad may be closed at once
        kit.Frame(new InputFrame { KeysPressed = InputFrame.Bit(Key.Escape) });
        Assert.Null(kit.Screen.FullScreen);
        Assert.Equal(["dismissed"], events);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.RewardedInterstitial)]
    public void A_rewarded_format_grants_its_reward_only_when_its_countdown_has_run_out(AdFormat format)
    {
        var kit = new NetworkKit();
        var rewards = new ConcurrentQueue<Reward>();
        // The formats hand over their reward differently: a rewarded ad through an event, a
        // rewarded interstitial through the handler given to Show.
        if (format == AdFormat.Rewarded)
        {
            var ad = kit.Network.CreateRewarded(NetworkKit.Unit(format));
            ad.UserEarnedReward += rewards.Enqueue;
            ad.LoadAd(NetworkKit.Request());
            kit.Frame();
            ad.Show();
        }
        else
        {
            kit.Network.LoadRewardedInterstitial(NetworkKit.Unit(format), NetworkKit.Request(), (ad, _) => ad!.Show(rewards.Enqueue));
            kit.Frame();
        }
        kit.Frame();
        var shown = kit.Screen.FullScreen!;
        Assert.True(shown.IsRewarded);
        // Stops half a second early, then the 0.6 seconds below pass the end by about a tenth, so
        // frame rounding cannot decide the result.
        kit.Seconds(FullScreenPresentation.CountdownOf(format) - 0.5f);
        Assert.Empty(rewards);
        kit.Seconds(0.6f);
        Assert.Equal(new Reward("coins", 10), Assert.Single(rewards));
        // Closing after the reward must not grant it a second time.
        Assert.True(shown.Close());
        kit.Frame();
        Assert.Single(rewards);
    }

    [Fact]
    public void Only_one_full_screen_ad_is_up_at_a_time_and_a_show_of_an_unloaded_ad_fails()
    {
        var kit = new NetworkKit();
        var first = new ConcurrentQueue<string>();
        var second = new ConcurrentQueue<string>();
        var a = LoadedInterstitial(kit, first);
        var b = LoadedInterstitial(kit, second);
        a.Show();
        // No frame has run yet, so the first Show must already hold the screen for this one to be
        // refused.
        b.Show();
        kit.Frame();
        Assert.Equal([$"failed {AdError.AlreadyShowing}"], second);
        // The ad is still on screen, but it is used up, and that gives NotReady rather than
        // AlreadyShowing.
        a.Show();
        kit.Frame();
        Assert.Contains($"failed {AdError.NotReady}", first);
        Assert.Equal(1, kit.Network.Statistics.Shows(AdFormat.Interstitial));
        // Both refusals count: the second ad's and the repeated show of the first.
        Assert.Equal(2, kit.Network.Statistics.ShowFailures(AdFormat.Interstitial));
    }

    [Fact]
    public void A_show_the_fault_mode_refuses_fails_and_frees_the_screen_for_the_next_ad()
    {
        // A show failure rate of 1 refuses each show but leaves loading alone, so the helper's own
        // check still passes.
        var kit = new NetworkKit(NetworkKit.Quick with { ShowFailureRate = 1 });
        var events = new ConcurrentQueue<string>();
        LoadedInterstitial(kit, events).Show();
        kit.Frame();
        // The failure is the only event: a refused ad neither opens nor records an impression or a
        // payment.
        Assert.Equal([$"failed {AdError.ShowRefused}"], events);
        Assert.Null(kit.Screen.FullScreen);
        // Serving can be changed on a live network. With refusals off, the next ad appears only if
        // the failed show gave the screen back.
        kit.Network.Serving = NetworkKit.Quick;
        var next = new ConcurrentQueue<string>();
        LoadedInterstitial(kit, next).Show();
        kit.Frame();
        Assert.NotNull(kit.Screen.FullScreen);
    }

    [Fact]
    public void In_the_background_the_countdown_stands_still()
    {
        var kit = new NetworkKit();
        var ad = LoadedInterstitial(kit, new ConcurrentQueue<string>());
        ad.Show();
        kit.Frame();
        var shown = kit.Screen.FullScreen!;
        kit.Seconds(1f);
        kit.Network.ReportAppState(AppState.Background);
        kit.Frame();
        var left = shown.Remaining;
        // Frames keep running in the background, so the unchanged remainder shows that the
        // countdown ignores their time.
        kit.Seconds(10f);
        Assert.Equal(left, shown.Remaining);
        kit.Network.ReportAppState(AppState.Foreground);
        // Together with the second before the pause this gives about 4 seconds, so a longer
        // interstitial countdown would need a longer wait here.
        kit.Seconds(3f);
        Assert.True(shown.CanClose);
    }

    [Fact]
    public void A_destroyed_ad_leaves_the_screen_without_a_close_and_frees_it()
    {
        var kit = new NetworkKit();
        var events = new ConcurrentQueue<string>();
        var ad = LoadedInterstitial(kit, events);
        ad.Show();
        kit.Frame();
        ad.Destroy();
        kit.Frame();
        Assert.Null(kit.Screen.FullScreen);
        // Destroy by the game is not a close by the player, so code waiting for Closed is not
        // called.
        Assert.DoesNotContain("closed", events);
        var next = LoadedInterstitial(kit, new ConcurrentQueue<string>());
        next.Show();
        kit.Frame();
        Assert.NotNull(kit.Screen.FullScreen);
    }

    [Fact]
    public void The_close_button_sits_in_the_top_right_corner_at_the_screens_density()
    {
        var kit = new NetworkKit();
        LoadedInterstitial(kit, new ConcurrentQueue<string>()).Show();
        kit.Frame(dpi: 240f);
        var button = kit.Screen.FullScreen!.CloseButton;
        // At 240 dpi the density is 240 / 160 = 1.5, so the button is 44 × 1.5 = 66 pixels wide
        // and its margin is 14 × 1.5 = 21.
        Assert.Equal(66f, button.Width, 3);
        Assert.Equal(540f - 21f, button.X + button.Width, 3);
        // Y grows upwards, so the top edge of the button is Y + Height, measured against the
        // screen height of 960.
        Assert.Equal(960f - 21f, button.Y + button.Height, 3);
    }
}
