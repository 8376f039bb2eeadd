/*
 * Checks the ad controllers and the coordinator together, from a request or a show to the log
 * lines, callbacks and follow-up loads it causes. AdsGame.Start loads the ads at launch, so most
 * tests begin with an ad in hand and count that load in their totals. Results arrive on worker
 * threads: a test calls Settle before it reads them, and locks lists that callbacks fill. Waits of
 * a little over five seconds let the coordinator's delayed reload happen.
 */
using ShadowShot.Game.Ads;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Tests.Ads;

public sealed class ControllerTests
{
    /// <summary>
    /// Tail of a pattern whose head names the format. It ends on the digits, so a line with
    /// anything after the value does not match.
    /// </summary>
    const string PaidLine = @" \(currency: USD, value: [0-9]+$";

    [Fact]
    public void A_new_interstitial_request_destroys_the_previous_object_and_reports_through_its_own_callback()
    {
        using var ads = AdsGame.Start();
        var interstitial = ads.Controller<MInterstitial>();
        var first = interstitial.interstitialAd!;
        Assert.True(interstitial.IsLoaded());
        var reports = new List<(AdType, ResultType)>();
        interstitial.RequestAndLoadInterstitialAd(new AdRequest.Builder().Build(), (at, rt) => { lock (reports) reports.Add((at, rt)); });
        ads.Settle();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, interstitial.interstitialAd);
        // The launch load reported through the coordinator's callback, so this list holds the new
        // load alone.
        Assert.Equal([(AdType.Interstitial, ResultType.Loaded)], reports);
        // An exact count notices a handler that is dropped or subscribed twice when the ad object
        // is replaced.
        Assert.Equal(7, interstitial.interstitialAd!.SubscriptionCount);
    }

    [Fact]
    public void Showing_an_interstitial_that_is_not_loaded_yet_says_so_and_shows_nothing()
    {
        using var ads = AdsGame.Start();
        var interstitial = ads.Controller<MInterstitial>();
        // Keeps the next load pending for the whole test. The ad object exists from the request
        // on, so only IsLoaded tells whether it can be shown.
        ads.Network.Serving = AdsGame.Quick with { Latency = TimeSpan.FromMinutes(10) };
        interstitial.RequestAndLoadInterstitialAd(new AdRequest.Builder().Build(), (_, _) => { });
        Assert.NotNull(interstitial.interstitialAd);
        Assert.False(interstitial.IsLoaded());
        interstitial.ShowInterstitialAd();
        Assert.Equal("Interstitial ad is not ready yet.", ads.Log.Lines[^1]);
        // Settle would wait for the pending load and fail after ten seconds, so the frames are
        // stepped directly.
        ads.Game.Host.StepFrames(2);
        Assert.Null(ads.FullScreen);
        // Ends the pending ad before Dispose, which itself waits up to ten seconds for the network
        // to become idle.
        interstitial.interstitialAd!.Destroy();
    }

    [Fact]
    public void A_shown_interstitial_logs_opening_impression_and_paid_event_and_its_close_is_reported()
    {
        using var ads = AdsGame.Start();
        var interstitial = ads.Controller<MInterstitial>();
        interstitial.ShowInterstitialAd();
        ads.Settle();
        Assert.Equal(AdFormat.Interstitial, ads.FullScreen!.Format);
        Assert.Equal(1, ads.Count("Interstitial ad opening."));
        Assert.Equal(1, ads.Count("Interstitial ad recorded an impression."));
        Assert.Single(ads.Log.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, "^Interstitial ad received a paid event\\." + PaidLine));
        // Showing uses the ad up: it no longer counts as loaded even while it is on screen.
        Assert.False(interstitial.IsLoaded());
        ads.CloseFullScreen();
        Assert.Equal(1, ads.Count("Interstitial ad closed."));
        Assert.Equal(1, ads.Count(AdsGame.Framed("插页已关闭 正在等待重新加载")));
    }

    [Fact]
    public void A_second_banner_request_destroys_the_first_view_and_only_the_first_load_is_reported_from_the_main_thread()
    {
        using var ads = AdsGame.Start();
        var banner = ads.Controller<MBanner>();
        var first = banner.bannerView!;
        Assert.Same(first, ads.Network.Screen.Banner!.View);
        var reports = new List<(AdType, ResultType, int)>();
        banner.RequestBannerAd(new AdRequest.Builder().Build(), (at, rt) => { lock (reports) reports.Add((at, rt, Environment.CurrentManagedThreadId)); });
        ads.Settle();
        Assert.True(first.IsDestroyed);
        Assert.Same(banner.bannerView, ads.Network.Screen.Banner!.View);
        // One line from the launch banner and one from this request.
        Assert.Equal(2, ads.Count("Banner ad loaded."));
        // The launch banner was the first load and took the only report, so this callback hears
        // nothing although its banner loaded.
        Assert.Empty(reports);
        Assert.Equal(2, ads.Log.Lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, "^Banner ad received a paid event\\." + PaidLine)));
    }

    [Fact]
    public void The_first_banner_is_reported_on_the_main_thread_with_its_height_in_screen_pixels()
    {
        // The density has to be set while the scene is being built, before the launch banner is
        // measured. A banner of 50 dp at 240 dpi is 50 * 240 / 160 = 75 pixels.
        using var ads = AdsGame.Start(prepare: c => c.GameObject.Scene.Screen.Dpi = 240f);
        Assert.True(ads.Controller<MBanner>().isBannerShow);
        Assert.Equal(75f, ads.Controller<MBanner>().bannerView!.GetHeightInPixels());
        Assert.Equal(75f, ads.Controller<BannerRoom>().roomMade);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_logs_its_reward_and_the_coordinator_logs_it_without_a_reload()
    {
        using var ads = AdsGame.Start();
        var rewarded = ads.Controller<MRewarded>();
        var before = ads.Network.Statistics.Requests(AdFormat.Rewarded);
        rewarded.ShowRewardedAd();
        ads.Settle();
        Assert.True(ads.FullScreen!.IsRewarded);
        // Presenting the ad earns nothing yet; the reward comes only once the countdown has run.
        Assert.Equal(0, ads.Count(AdsGame.Framed("已获得视频奖励")));
        Assert.True(ads.Until(() => ads.FullScreen!.CanClose, 600));
        ads.Settle();
        Assert.Equal(1, ads.Count("User earned Reward ad reward: 10"));
        Assert.Equal(1, ads.Count(AdsGame.Framed("已获得视频奖励")));
        // Longer than the reload delay, so a reload wrongly started by the reward would show up in
        // the request count.
        ads.Seconds(6f);
        Assert.Equal(before, ads.Network.Statistics.Requests(AdFormat.Rewarded));
        ads.CloseFullScreen();
        Assert.Equal(1, ads.Count("Reward ad closed."));
        // Closing is what starts the reload, and 5.2 seconds, or 312 frames, are enough for its
        // request to go out.
        ads.Seconds(5.2f);
        Assert.Equal(before + 1, ads.Network.Statistics.Requests(AdFormat.Rewarded));
    }

    [Fact]
    public void A_rewarded_ad_closed_is_not_shown_again_and_the_next_show_without_a_new_load_fails()
    {
        using var ads = AdsGame.Start();
        var rewarded = ads.Controller<MRewarded>();
        rewarded.ShowRewardedAd();
        ads.Settle();
        ads.CloseFullScreen();
        // Only a few frames have passed since the close, so the delayed reload has not run and the
        // used ad is still the one held.
        rewarded.ShowRewardedAd();
        ads.Settle();
        Assert.Null(ads.FullScreen);
        // Unlike the interstitial, which checks for itself and logs that it is not ready, this
        // show reaches the network and comes back as a failure.
        Assert.Equal(1, ads.Count("Reward ad failed to show with error: The ad is not loaded."));
        Assert.Equal(1, ads.Count(AdsGame.Framed("视频显示失败 正在等待重新加载")));
    }

    [Fact]
    public void The_rewarded_interstitials_reward_goes_to_the_shows_callback_without_a_coordinator_line_and_its_dismissal_empties_it()
    {
        using var ads = AdsGame.Start();
        var ri = ads.Controller<MRInterstitial>();
        Assert.NotNull(ri.rewardedInterstitialAd);
        var reports = new List<(AdType, ResultType)>();
        // Leaves the launch's lines out of the search for framed coordinator lines below.
        var linesBefore = ads.Log.Lines.Count;
        ri.ShowRewardedInterstitialAd((at, rt) => { lock (reports) reports.Add((at, rt)); });
        ads.Settle();
        Assert.Equal(1, ads.Count("Rewarded Interstitial ad presented."));
        ads.CloseFullScreen();
        Assert.Equal([(AdType.RInterstitial, ResultType.UserEarnedReward)], reports);
        Assert.Equal(1, ads.Count("Rewarded Interstitial ad Rewarded : 10"));
        Assert.Equal(1, ads.Count("Rewarded Interstitial ad dismissed."));
        Assert.Null(ri.rewardedInterstitialAd);
        var framed = ads.Log.Lines.Skip(linesBefore).Where(l => l.StartsWith("================", StringComparison.Ordinal)).ToList();
        // The closing line is the only framed one, which shows that the coordinator logged nothing
        // for the reward.
        Assert.Equal([AdsGame.Framed("奖励插页已关闭 正在等待重新加载")], framed);

        ri.ShowRewardedInterstitialAd((_, _) => { });
        // The refusal is logged during the call itself, so the last line can be read without
        // settling.
        Assert.Equal("Rewarded Interstitial ad is not ready yet.", ads.Log.Lines[^1]);
    }

    [Fact]
    public void A_failed_rewarded_interstitial_load_logs_the_failure_report_in_its_text_form()
    {
        // With nothing to fill them, all five launch loads fail. The controllers word it
        // differently: two log the code and message, two the message alone, and the rewarded ad
        // gives no cause.
        using var ads = AdsGame.Start(AdsGame.Quick with { FillRate = 0 });
        Assert.Equal(1, ads.Count("Rewarded Interstitial ad load failed with error: Code: 3, Message: No fill."));
        Assert.Equal(1, ads.Count("App Open ad failed to load with error: Code: 3, Message: No fill."));
        Assert.Equal(1, ads.Count("Interstitial ad failed to load with error: No fill."));
        Assert.Equal(1, ads.Count("Banner ad failed to load with error: No fill."));
        Assert.Equal(1, ads.Count("Reward ad failed to load."));
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(true, "hx-pub-4802215735581960/0000000001")]
    [InlineData(false, "")]
    [InlineData(false, "not an identifier")]
    public void Test_mode_uses_the_formats_test_unit_whatever_androidId_holds_and_otherwise_passes_androidId_unchanged(bool testMode, string androidId)
    {
        using var ads = AdsGame.Start();
        var units = new List<string>();
        // Subscribed after the launch loads, so the list holds only the request made below.
        ads.Network.Requested += r => { lock (units) units.Add(r.UnitId); };
        var interstitial = ads.Controller<MInterstitial>();
        interstitial.testMode = testMode;
        interstitial.androidId = androidId;
        interstitial.RequestAndLoadInterstitialAd(new AdRequest.Builder().Build(), (_, _) => { });
        ads.Settle();
        Assert.Equal([testMode ? AdUnitId.TestUnit(AdFormat.Interstitial) : androidId], units);
        // The test unit fills whatever androidId holds, while the empty and malformed identifiers
        // are sent as they are and load nothing.
        Assert.Equal(testMode, interstitial.IsLoaded());
    }

    /// <summary>
    /// One second to either side of the limit. The launch clock stands at 14:05:09, so the ad
    /// expires at 18:05:09 and the cases return at 18:05:08 and 18:05:10. The exact moment of
    /// expiry is not covered.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(+1, false)]
    public void An_app_open_ad_shows_on_the_return_to_the_foreground_only_while_it_is_younger_than_four_hours(int secondsPastExpiry, bool shows)
    {
        using var ads = AdsGame.Start();
        var appOpen = ads.Controller<MAppOpen>();
        Assert.Equal(AdsGame.Launch + TimeSpan.FromHours(4), appOpen.appOpenExpireTime);
        Assert.Null(ads.FullScreen);   // never at launch
        ads.Clock.Set(appOpen.appOpenExpireTime.AddSeconds(secondsPastExpiry));
        ads.Network.ReportAppState(AppState.Background);
        ads.Settle();
        ads.Network.ReportAppState(AppState.Foreground);
        ads.Settle();
        Assert.Equal(1, ads.Count("App State is Background"));
        Assert.Equal(1, ads.Count("App State is Foreground"));
        // The pattern is also false when no ad is on screen, which is what the expired case
        // expects.
        Assert.Equal(shows, ads.FullScreen is { Format: AdFormat.AppOpen });
        Assert.Equal(shows, appOpen.isShowingAppOpenAd);
        Assert.NotNull(appOpen.appOpenAd);   // an expired ad stays stored
        // Still only the launch request: finding the ad expired does not start a new load.
        Assert.Equal(1, ads.Network.Statistics.Requests(AdFormat.AppOpen));
    }

    [Fact]
    public void A_return_to_the_foreground_while_an_app_open_ad_shows_shows_nothing_more_and_closing_it_loads_a_new_one()
    {
        using var ads = AdsGame.Start();
        var appOpen = ads.Controller<MAppOpen>();
        ads.Network.ReportAppState(AppState.Background);
        ads.Network.ReportAppState(AppState.Foreground);
        ads.Settle();
        var shown = ads.FullScreen!;
        ads.Network.ReportAppState(AppState.Background);
        ads.Settle();
        Assert.Same(shown, ads.FullScreen);   // going to the background shows nothing and closes nothing
        ads.Network.ReportAppState(AppState.Foreground);
        ads.Settle();
        Assert.Same(shown, ads.FullScreen);
        Assert.Equal(1, ads.Network.Statistics.Shows(AdFormat.AppOpen));
        // A second show that was tried and refused would count as a failure. Zero means the return
        // to the foreground did not try at all.
        Assert.Equal(0, ads.Network.Statistics.ShowFailures(AdFormat.AppOpen));

        ads.CloseFullScreen();
        Assert.Equal(1, ads.Count("App Open ad dismissed."));
        Assert.False(appOpen.isShowingAppOpenAd);
        Assert.Null(appOpen.appOpenAd);
        ads.Seconds(5.2f);
        // The launch request plus the reload that follows the close.
        Assert.Equal(2, ads.Network.Statistics.Requests(AdFormat.AppOpen));
        Assert.NotNull(appOpen.appOpenAd);
    }

    [Fact]
    public void Minimizing_and_restoring_the_window_through_the_hosts_lifecycle_shows_the_app_open_ad()
    {
        using var ads = AdsGame.Start();
        // This is the engine's own AppState, written in full because the ad platform has a type of
        // the same name. The network follows this lifecycle and passes the change on to the
        // controller.
        ads.Scene.Services.Lifecycle.Set(ShadowShot.Engine.Hosting.AppState.Background);
        ads.Settle();
        Assert.Null(ads.FullScreen);
        ads.Scene.Services.Lifecycle.Set(ShadowShot.Engine.Hosting.AppState.Foreground);
        ads.Settle();
        Assert.Equal(AdFormat.AppOpen, ads.FullScreen!.Format);
        // Compares the whole sequence, so a repeated report, or one for the foreground state at
        // launch, would fail here.
        Assert.Equal(["App State is Background", "App State is Foreground"], ads.Log.Lines.Where(l => l.StartsWith("App State is", StringComparison.Ordinal)));
    }
}
