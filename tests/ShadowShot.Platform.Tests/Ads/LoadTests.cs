/*
 * Checks how the ad network loads ads, records requests and reports app state. NetworkKit makes
 * the test's thread the main thread: load results arrive on worker threads, while work meant for
 * the main thread waits in a queue until Frame runs it. Frame also waits for the network to go
 * idle, so tests call it before they read results. Handlers that may run on workers write to
 * concurrent collections or use Interlocked.
 */
using System.Collections.Concurrent;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Platform.Tests.Ads;

public sealed class LoadTests
{
    [Fact]
    public void Initialisation_completes_on_a_worker_thread()
    {
        var kit = new NetworkKit();
        var thread = -1;
        InitializationStatus? status = null;
        Assert.False(kit.Network.IsInitialized);
        kit.Network.Initialize(s => { status = s; thread = Environment.CurrentManagedThreadId; });
        kit.Frame();
        Assert.True(kit.Network.IsInitialized);
        // Also proves that the callback ran: without it status is null and this line throws,
        // whereas the initial -1 in thread would pass the comparison below.
        Assert.True(status!.Ready);
        Assert.NotEqual(kit.TestThread, thread);
    }

    [Theory]
    [InlineData(1.0, true, null)]
    [InlineData(0.0, false, AdError.NoFill)]
    public void A_load_fills_or_fails_as_the_fill_rate_says_and_reports_on_a_worker_thread(double fill, bool loads, int? code)
    {
        // Rates of 1 and 0 make the outcome certain, whatever the seed draws.
        var kit = new NetworkKit(NetworkKit.Quick with { FillRate = fill });
        var ad = kit.Network.CreateInterstitial(NetworkKit.Unit(AdFormat.Interstitial));
        var threads = new ConcurrentBag<int>();
        AdError? failure = null;
        ad.Loaded += () => threads.Add(Environment.CurrentManagedThreadId);
        ad.FailedToLoad += e => { failure = e; threads.Add(Environment.CurrentManagedThreadId); };
        ad.LoadAd(NetworkKit.Request());
        kit.Frame();
        Assert.Equal(loads, ad.IsLoaded());
        Assert.Equal(code, failure?.Code);
        // One entry means that exactly one of the two events was raised, and only once.
        Assert.Single(threads);
        Assert.DoesNotContain(kit.TestThread, threads);
    }

    [Fact]
    public void A_unit_of_another_form_fails_as_an_invalid_request_and_test_units_fill_whatever_the_fill_rate()
    {
        // With a fill rate of 0 an ordinary unit would end in NoFill. The malformed one must
        // report InvalidRequest instead, and the test unit must load all the same.
        var kit = new NetworkKit(NetworkKit.Quick with { FillRate = 0 });
        AdError? error = null;
        kit.Network.LoadAppOpen("", AdOrientation.Portrait, NetworkKit.Request(), (_, e) => error = e);
        AppOpenAd? test = null;
        kit.Network.LoadAppOpen(AdUnitId.TestUnit(AdFormat.AppOpen), AdOrientation.Portrait, NetworkKit.Request(), (a, _) => test = a);
        kit.Frame();
        Assert.Equal(AdError.InvalidRequest, error!.Code);
        Assert.NotNull(test);
        Assert.Equal(AdOrientation.Portrait, test!.Orientation);
    }

    [Fact]
    public void An_object_loads_once_and_a_destroyed_one_reports_nothing()
    {
        var kit = new NetworkKit();
        var ad = kit.Network.CreateRewarded(NetworkKit.Unit(AdFormat.Rewarded));
        var failures = 0;
        ad.FailedToLoad += _ => failures++;
        ad.LoadAd(NetworkKit.Request());
        // The repeated call is reported as one failure and leaves the ad that loaded usable.
        ad.LoadAd(NetworkKit.Request());
        kit.Frame();
        Assert.Equal(1, failures);
        Assert.True(ad.IsLoaded());

        var late = kit.Network.CreateInterstitial(NetworkKit.Unit(AdFormat.Interstitial));
        var reports = 0;
        late.Loaded += () => reports++;
        // The latency of 30 ms keeps the result outstanding until Destroy has run; with zero
        // latency it could be reported first.
        kit.Network.Serving = NetworkKit.Quick with { Latency = TimeSpan.FromMilliseconds(30) };
        late.LoadAd(NetworkKit.Request());
        late.Destroy();
        kit.Frame();
        Assert.Equal(0, reports);
        Assert.False(late.IsLoaded());
    }

    [Fact]
    public void Every_request_is_recorded_with_its_keywords_and_the_configuration_in_force()
    {
        var kit = new NetworkKit();
        var seen = new List<AdRequestRecord>();
        kit.Network.Requested += seen.Add;
        kit.Network.CreateBanner(NetworkKit.Unit(AdFormat.Banner), AdSize.Banner, AdPosition.Bottom).LoadAd(NetworkKit.Request());
        var configuration = new RequestConfiguration { TestDeviceIds = [RequestConfiguration.Simulator] };
        // Set between the two requests, so the first record must hold no configuration and the
        // second this same instance.
        kit.Network.SetRequestConfiguration(configuration);
        kit.Network.CreateInterstitial(NetworkKit.Unit(AdFormat.Interstitial)).LoadAd(new AdRequest.Builder().AddKeyword("k").Build());
        kit.Frame();
        Assert.Equal([AdFormat.Banner, AdFormat.Interstitial], seen.Select(r => r.Format));
        Assert.Null(seen[0].Configuration);
        Assert.Empty(seen[0].Keywords);
        Assert.Same(configuration, seen[1].Configuration);
        Assert.Equal(["k"], seen[1].Keywords);
        // The record names the thread that called LoadAd, not a worker.
        Assert.All(seen, r => Assert.Equal(kit.TestThread, r.ThreadId));
    }

    [Fact]
    public void A_loaded_banner_goes_on_screen_in_the_next_main_thread_frame_at_the_screens_density()
    {
        var kit = new NetworkKit();
        var banner = kit.Network.CreateBanner(NetworkKit.Unit(AdFormat.Banner), AdSize.Banner, AdPosition.Bottom);
        var paid = new List<AdValue>();
        banner.Paid += paid.Add;
        banner.LoadAd(NetworkKit.Request());
        // Waits for the load without running the main thread's queue, which is why the banner is
        // loaded but not yet on screen.
        Assert.True(kit.Network.WaitUntilIdle(TimeSpan.FromSeconds(5)));
        Assert.Null(kit.Screen.Banner);
        // At 320 dpi the density is 320 / 160 = 2, so a banner of 320 by 50 units measures 640 by
        // 100 pixels.
        kit.Frame(dpi: 320f);
        Assert.Same(banner, kit.Screen.Banner!.View);
        Assert.Equal(100f, banner.GetHeightInPixels());
        Assert.Equal(640f, banner.GetWidthInPixels());
        Assert.Equal("USD", Assert.Single(paid).CurrencyCode);
        banner.Destroy();
        // Destroy takes the banner off the screen with the next frame.
        kit.Frame();
        Assert.Null(kit.Screen.Banner);
    }

    [Fact]
    public void A_shown_banner_refreshes_itself_and_reports_each_load()
    {
        var kit = new NetworkKit(NetworkKit.Quick with { BannerRefresh = TimeSpan.FromMilliseconds(20) });
        var banner = kit.Network.CreateBanner(NetworkKit.Unit(AdFormat.Banner), AdSize.Banner, AdPosition.Bottom);
        var loads = 0;
        banner.Loaded += () => Interlocked.Increment(ref loads);
        banner.LoadAd(NetworkKit.Request());
        // No frame is run while waiting, so the reloads must come from the network itself.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref loads) >= 3, TimeSpan.FromSeconds(10)));
        banner.Destroy();
        var after = Volatile.Read(ref loads);
        Thread.Sleep(100);
        // A load already under way when Destroy is called may still report, hence the allowance of
        // one. The 100 ms cover about five refresh intervals, enough to expose a refresh that goes
        // on.
        Assert.InRange(Volatile.Read(ref loads), after, after + 1);
    }

    [Fact]
    public void Objects_no_longer_held_by_the_game_are_not_kept_by_the_network()
    {
        var kit = new NetworkKit();
        for (var i = 0; i < 500; i++) kit.Network.CreateRewarded(NetworkKit.Unit(AdFormat.Rewarded));
        var kept = kit.Network.CreateInterstitial(NetworkKit.Unit(AdFormat.Interstitial));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The lower bound is the interstitial still held here. The upper one leaves room for
        // objects the collector has not freed yet, but stays far below the 500 created.
        Assert.InRange(kit.Network.LiveObjectCount(), 1, 64);
        kept.Destroy();
        GC.KeepAlive(kept);
    }

    [Fact]
    public void The_app_state_notifier_reports_each_change_once_on_a_worker_thread()
    {
        var kit = new NetworkKit();
        var changes = new ConcurrentQueue<(AppState, int)>();
        kit.Network.AppStateNotifier.AppStateChanged += s => changes.Enqueue((s, Environment.CurrentManagedThreadId));
        // The network starts in the foreground, so this report is no change and raises nothing,
        // like the second Background below.
        kit.Network.ReportAppState(AppState.Foreground);
        kit.Network.ReportAppState(AppState.Background);
        kit.Network.ReportAppState(AppState.Background);
        kit.Frame();
        Assert.True(kit.Screen.InBackground);
        kit.Network.ReportAppState(AppState.Foreground);
        kit.Frame();
        Assert.False(kit.Screen.InBackground);
        Assert.Equal([AppState.Background, AppState.Foreground], changes.Select(c => c.Item1));
        Assert.DoesNotContain(kit.TestThread, changes.Select(c => c.Item2));
    }
}
