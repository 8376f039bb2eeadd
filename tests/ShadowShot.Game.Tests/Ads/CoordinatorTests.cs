/*
 * Checks how the ad coordinator sets up the network, loads the five formats, and answers results
 * by logging a line and reloading after five seconds. A test starts a game through AdsGame, whose
 * prepare callback gets the coordinator before start-up requests anything, so controllers can be
 * cleared or a request recorder attached there. Results then come from the simulated network or
 * straight through GetResult, and Seconds steps frames until the waits run out. The last tests
 * cover the coordinator's settings: test mode, the controllers held as components, and the layout
 * offsets.
 */
using System.Numerics;
using ShadowShot.Game.Ads;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Tests.Ads;

public sealed class CoordinatorTests
{
    /// <summary>
    /// The order is that of the start-up requests: the first test compares this array with the
    /// recorded formats as a sequence and uses its index to pick from OwnUnits.
    /// </summary>
    static readonly AdFormat[] Formats = [AdFormat.Banner, AdFormat.Interstitial, AdFormat.RewardedInterstitial, AdFormat.Rewarded, AdFormat.AppOpen];

    /// <summary>
    /// Runs parallel to Formats, so index 3 is the rewarded unit in both; an entry added to one
    /// array has to go into the same place in the other.
    /// </summary>
    static readonly string[] OwnUnits =
        [AdsScene.Units.Banner, AdsScene.Units.Interstitial, AdsScene.Units.RInterstitial, AdsScene.Units.Rewarded, AdsScene.Units.AppOpen];

    /// <summary>
    /// Returns a live list that goes on growing after the call, so tests note its Count before a
    /// step and Skip that many to see what the step requested. The lock keeps the list intact if
    /// requests are raised on several threads at once.
    /// </summary>
    static List<AdRequestRecord> Record(AdNetwork network)
    {
        var requests = new List<AdRequestRecord>();
        network.Requested += r => { lock (requests) requests.Add(r); };
        return requests;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_configures_the_network_and_loads_every_format_once_initialised(bool testMode)
    {
        List<AdRequestRecord>? requests = null;
        // The recorder has to be attached in prepare, because the start-up requests are already
        // made when Start returns.
        using var ads = AdsGame.Start(testMode: testMode, prepare: c => requests = Record(AdSdk.Of(c.GameObject.Scene)!));

        Assert.True(ads.Network.IsInitialized);
        Assert.True(ads.Network.PauseAppInBackground);
        // The count does not depend on the controllers: the test that clears them all expects two
        // as well.
        Assert.Equal(2, ads.Count("Initialization complete."));
        Assert.Equal(Formats, requests!.Select(r => r.Format));
        Assert.All(requests!, r => Assert.Equal(ads.MainThreadId, r.ThreadId));
        for (var i = 0; i < Formats.Length; i++)
            Assert.Equal(testMode ? AdUnitId.TestUnit(Formats[i]) : OwnUnits[i], requests![i].UnitId);
        if (testMode)
        {
            var configuration = ads.Network.RequestConfiguration!;
            Assert.Equal(ChildDirectedTreatment.Unspecified, configuration.ChildDirected);
            Assert.Equal(["SIMULATOR", NewGg.TestDeviceId], configuration.TestDeviceIds);
            Assert.Matches("^[0-9A-F]{32}$", NewGg.TestDeviceId);
            Assert.All(requests!, r => Assert.Equal([NewGg.TestKeyword], r.Keywords));
        }
        else
        {
            Assert.Null(ads.Network.RequestConfiguration);
            Assert.All(requests!, r => Assert.Empty(r.Keywords));
        }
        // These texts report a finished load of the banner, interstitial, rewarded interstitial,
        // rewarded video and app open ad, in that order; Framed wraps them the way the coordinator
        // logs them.
        foreach (var text in new[] { "横幅加载完成", "插页加载完成", "奖励插页加载完成", "视频加载完成", "开屏加载完成" })
            Assert.Equal(1, ads.Count(AdsGame.Framed(text)));
        Assert.Empty(ads.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reloads_after_failures_keep_the_test_keyword_and_units_of_the_mode(bool testMode)
    {
        // Test units always fill, so the failures of this test come from the results themselves.
        List<AdRequestRecord>? requests = null;
        using var ads = AdsGame.Start(testMode: testMode, prepare: c => requests = Record(AdSdk.Of(c.GameObject.Scene)!));
        var before = requests!.Count;
        // Reloads are made in the order the results came in, so reloads[0] below is the rewarded
        // request.
        ads.Coordinator.GetResult(AdType.Rewarded, ResultType.FailedToLoad);
        ads.Coordinator.GetResult(AdType.AppOpen, ResultType.FailedToShow);
        // The wait is five seconds; the extra 0.2 leaves some frames for the reload itself.
        ads.Seconds(5.2f);
        var reloads = requests!.Skip(before).ToList();
        Assert.Equal([AdFormat.Rewarded, AdFormat.AppOpen], reloads.Select(r => r.Format));
        Assert.All(reloads, r => Assert.Equal(testMode ? [NewGg.TestKeyword] : Array.Empty<string>(), r.Keywords));
        Assert.Equal(testMode ? AdUnitId.TestUnit(AdFormat.Rewarded) : AdsScene.Units.Rewarded, reloads[0].UnitId);
    }

    /// <summary>
    /// Columns are the ad type, the result, the text expected inside the frame (null when no framed
    /// line is logged) and the format requested again (null when there is no reload). Failures and
    /// closes reload, except that a closed banner does nothing. The last row passes a value the
    /// enum does not define, which must be ignored without an exception.
    /// </summary>
    public static TheoryData<AdType, ResultType, string?, AdFormat?> Results => new()
    {
        { AdType.Banner, ResultType.Loaded, "横幅加载完成", null },
        { AdType.Banner, ResultType.FailedToLoad, "横幅加载失败 正在等待重新加载", AdFormat.Banner },
        { AdType.Banner, ResultType.Closed, null, null },
        { AdType.Interstitial, ResultType.Loaded, "插页加载完成", null },
        { AdType.Interstitial, ResultType.FailedToLoad, "插页加载失败 正在等待重新加载", AdFormat.Interstitial },
        { AdType.Interstitial, ResultType.FailedToShow, "插页显示失败 正在等待重新加载", AdFormat.Interstitial },
        { AdType.Interstitial, ResultType.Closed, "插页已关闭 正在等待重新加载", AdFormat.Interstitial },
        { AdType.Interstitial, ResultType.Opening, null, null },
        { AdType.RInterstitial, ResultType.Loaded, "奖励插页加载完成", null },
        { AdType.RInterstitial, ResultType.FailedToLoad, "奖励插页加载失败 正在等待重新加载", AdFormat.RewardedInterstitial },
        { AdType.RInterstitial, ResultType.FailedToShow, "奖励插页显示失败 正在等待重新加载", AdFormat.RewardedInterstitial },
        { AdType.RInterstitial, ResultType.Closed, "奖励插页已关闭 正在等待重新加载", AdFormat.RewardedInterstitial },
        { AdType.RInterstitial, ResultType.UserEarnedReward, null, null },
        { AdType.Rewarded, ResultType.Loaded, "视频加载完成", null },
        { AdType.Rewarded, ResultType.FailedToLoad, "视频加载失败 正在等待重新加载", AdFormat.Rewarded },
        { AdType.Rewarded, ResultType.FailedToShow, "视频显示失败 正在等待重新加载", AdFormat.Rewarded },
        { AdType.Rewarded, ResultType.UserEarnedReward, "已获得视频奖励", null },
        { AdType.Rewarded, ResultType.Closed, "视频已关闭 正在等待重新加载", AdFormat.Rewarded },
        { AdType.AppOpen, ResultType.Loaded, "开屏加载完成", null },
        { AdType.AppOpen, ResultType.FailedToLoad, "开屏加载失败 正在等待重新加载", AdFormat.AppOpen },
        { AdType.AppOpen, ResultType.FailedToShow, "开屏显示失败 正在等待重新加载", AdFormat.AppOpen },
        { AdType.AppOpen, ResultType.Closed, "开屏已关闭 正在等待重新加载", AdFormat.AppOpen },
        { AdType.AppOpen, ResultType.Opening, null, null },
        { (AdType)99, ResultType.Loaded, null, null },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Each_result_logs_its_framed_line_and_reloads_five_seconds_later_where_the_table_says(
        AdType at, ResultType rt, string? line, AdFormat? reloaded)
    {
        List<AdRequestRecord>? requests = null;
        using var ads = AdsGame.Start(prepare: c => requests = Record(AdSdk.Of(c.GameObject.Scene)!));
        var linesBefore = ads.Log.Lines.Count;
        var before = requests!.Count;

        // The line is read back with no frame stepped in between, so GetResult has to log before
        // it returns; only the reload may wait.
        ads.Coordinator.GetResult(at, rt);
        var logged = ads.Log.Lines.Skip(linesBefore).Where(l => l.StartsWith("================", StringComparison.Ordinal)).ToList();
        Assert.Equal(line == null ? [] : [AdsGame.Framed(line)], logged);

        // The two steps bracket the wait: at 4.9 s nothing may have been requested yet, and at 5.2
        // s the reload must have been made exactly once.
        ads.Seconds(4.9f);
        Assert.Equal(before, requests!.Count);
        ads.Seconds(0.3f);
        Assert.Equal(reloaded is { } format ? [format] : Array.Empty<AdFormat>(), requests!.Skip(before).Select(r => r.Format));
    }

    [Fact]
    public void A_banner_that_keeps_failing_is_asked_for_every_five_seconds_and_its_first_load_is_reported_once()
    {
        // With a fill rate of 0 every load fails, so each reload leads to the next failure and the
        // next wait.
        using var ads = AdsGame.Start(AdsGame.Quick with { FillRate = 0 });
        var banners = () => ads.Network.Statistics.Requests(AdFormat.Banner);
        Assert.Equal(1, banners());
        // Requests fall at about 0, 5, 10, 15 and 20 seconds, which makes five by second 21, each
        // with its failure logged.
        ads.Seconds(21f);
        Assert.Equal(5, banners());
        Assert.Equal(5, ads.Count(AdsGame.Framed("横幅加载失败 正在等待重新加载")));
        Assert.False(ads.Controller<MBanner>().isBannerShow);

        // The new settings apply to later requests: the sixth, at about second 25, is the first to
        // fill, and the banner counts as shown from then on.
        ads.Network.Serving = AdsGame.Quick;
        ads.Seconds(5f);
        Assert.Equal(6, banners());
        Assert.True(ads.Controller<MBanner>().isBannerShow);
        Assert.Equal(1, ads.Count(AdsGame.Framed("横幅加载完成")));

        // A failure after the first report still brings a new banner 5 s later; its load is logged, not reported.
        ads.Coordinator.GetResult(AdType.Banner, ResultType.FailedToLoad);
        ads.Seconds(5.2f);
        Assert.Equal(7, banners());
        Assert.Equal(2, ads.Count("Banner ad loaded."));
        Assert.Equal(1, ads.Count(AdsGame.Framed("横幅加载完成")));
    }

    [Fact]
    public void Without_controllers_the_network_is_still_set_up_but_nothing_loads_and_no_app_state_handler_is_added()
    {
        using var ads = AdsGame.Start(prepare: c =>
        {
            c.mBanner = null;
            c.mInterstitial = null;
            c.mRInterstitial = null;
            c.mRewarded = null;
            c.mAppOpen = null;
        });
        Assert.True(ads.Network.IsInitialized);
        Assert.Equal(2, ads.Count("Initialization complete."));
        Assert.All(Formats, f => Assert.Equal(0, ads.Network.Statistics.Requests(f)));
        // A registered handler would log this change. Settle gives it time to do so, as the check
        // below would otherwise pass merely by looking too early.
        ads.Network.ReportAppState(AppState.Background);
        ads.Settle();
        Assert.DoesNotContain(ads.Log.Lines, l => l.StartsWith("App State is", StringComparison.Ordinal));
    }

    [Fact]
    public void A_controller_set_while_its_format_flag_is_off_is_still_loaded()
    {
        using var ads = AdsGame.Start(prepare: c =>
        {
            // Start-up loading goes by the controller references, not by these flags; the flags
            // decide what SetAdScripts adds or removes.
            c.UseBanner = c.UseInterstitial = c.UseRInterstitial = c.UseRewarded = c.UseAppOpen = false;
        });
        Assert.All(Formats, f => Assert.Equal(1, ads.Network.Statistics.Requests(f)));
    }

    [Fact]
    public void Without_a_network_the_coordinator_says_so_once_and_the_game_plays_on()
    {
        using var ads = AdsGame.Start(withNetwork: false);
        Assert.Equal(1, ads.Count("No ad network: ads are off and the game plays on without them."));
        // Ten minutes is far past the pacing threshold, so an interstitial would be due if there
        // were a network. The "mcha=" line shows that the pacing check still ran, and the
        // untouched panel that no fade was begun for an ad that cannot come.
        ads.Clock.Advance(TimeSpan.FromMinutes(10));
        ads.FinishAttempt();
        Assert.Contains(ads.Log.Lines, l => l.StartsWith("mcha=", StringComparison.Ordinal));
        Assert.Equal(0f, ads.Coordinator.transitionPanel!.Alpha);
        Assert.False(ads.Coordinator.transitionPanel.BlocksRaycasts);
        Assert.Empty(ads.Log.Errors);
    }

    [Fact]
    public void SetTestMode_logs_the_value_and_sets_every_controllers_flag()
    {
        using var ads = AdsGame.Start();
        ads.Coordinator.SetTestMode(true);
        // Reading the last line also proves that nothing else is logged after the value.
        Assert.Equal("True", ads.Log.Lines[^1]);
        Assert.True(ads.Coordinator.TestMode);
        Assert.True(ads.Controller<MBanner>().testMode && ads.Controller<MInterstitial>().testMode && ads.Controller<MRInterstitial>().testMode
                    && ads.Controller<MRewarded>().testMode && ads.Controller<MAppOpen>().testMode);
        ads.Coordinator.SetTestMode(false);
        Assert.Equal("False", ads.Log.Lines[^1]);
        Assert.False(ads.Controller<MAppOpen>().testMode);
        // Setting the property alone does not reach the controllers: the banner keeps the false it
        // got from SetTestMode. Code that wants to switch the whole game has to call SetTestMode.
        ads.Coordinator.TestMode = true;
        Assert.False(ads.Controller<MBanner>().testMode);
    }

    [Fact]
    public void SetAdScripts_removes_the_controllers_whose_flag_is_off_and_adds_the_missing_ones_whose_flag_is_on()
    {
        using var ads = AdsGame.Start();
        var c = ads.Coordinator;
        var keptInterstitial = c.mInterstitial;
        // Turning a flag off changes nothing by itself; the following SetAdScripts call both
        // removes the component and clears the coordinator's reference to it.
        c.UseBanner = false;
        c.UseRewarded = false;
        c.SetAdScripts();
        Assert.Null(c.mBanner);
        Assert.Null(c.GetComponent<MBanner>());
        Assert.Null(c.mRewarded);
        Assert.Null(c.GetComponent<MRewarded>());
        Assert.Same(keptInterstitial, c.mInterstitial);

        c.UseBanner = true;
        // Drops the reference while the component stays attached. SetAdScripts looks for the
        // component, finds it and adds no second one, so the field remains null.
        c.mInterstitial = null;
        c.SetAdScripts();
        Assert.NotNull(c.mBanner);
        Assert.Same(c.mBanner, c.GetComponent<MBanner>());
        Assert.Null(c.mInterstitial);   // found with its flag on: the reference is left as it was
        // UseRewarded is still false from the first half, so the second call must not bring the
        // controller back.
        Assert.Null(c.GetComponent<MRewarded>());
    }

    [Fact]
    public void SetLayout_keeps_the_two_offsets_and_GetLayout_returns_the_stored_array()
    {
        using var ads = AdsGame.Start();
        var c = ads.Coordinator;
        Assert.False(c.IsLayoutSeted());
        Assert.Equal([Vector2.Zero, Vector2.Zero], c.GetLayout());
        // Three offsets go in and two are kept, so the third, (5, 6), is dropped without an error.
        c.SetLayout([new Vector2(1, 2), new Vector2(3, 4), new Vector2(5, 6)]);
        Assert.True(c.IsLayoutSeted());
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], c.GetLayout());
        // Both calls hand out the same array, so a caller that writes into it changes what later
        // callers read.
        Assert.Same(c.GetLayout(), c.GetLayout());
    }
}
