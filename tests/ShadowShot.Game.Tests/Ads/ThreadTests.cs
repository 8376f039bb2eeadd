/*
 * Checks the border between the network's threads and the game's main thread. The first test calls
 * GetResult from sixteen threads at once, compares the log and the later reloads with counts
 * worked out from the same table, and verifies the thread each request was made on. The second
 * loads interstitials with a callback of its own to see where results arrive and that none is lost
 * or doubled.
 */
using ShadowShot.Game.Ads;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Tests.Ads;

public sealed class ThreadTests
{
    /// <summary>
    /// Rows hold the result to send, the text expected in the frame and the format to be reloaded,
    /// null meaning none. The texts differ from row to row, so a count of one text is the count of
    /// one row.
    /// </summary>
    static readonly (AdType At, ResultType Rt, string? Line, AdFormat? Reload)[] Mix =
    [
        (AdType.Banner, ResultType.FailedToLoad, "横幅加载失败 正在等待重新加载", AdFormat.Banner),
        (AdType.Banner, ResultType.Loaded, "横幅加载完成", null),
        (AdType.Interstitial, ResultType.FailedToShow, "插页显示失败 正在等待重新加载", AdFormat.Interstitial),
        (AdType.Interstitial, ResultType.Closed, "插页已关闭 正在等待重新加载", AdFormat.Interstitial),
        (AdType.RInterstitial, ResultType.UserEarnedReward, null, null),
        (AdType.RInterstitial, ResultType.FailedToLoad, "奖励插页加载失败 正在等待重新加载", AdFormat.RewardedInterstitial),
        (AdType.Rewarded, ResultType.UserEarnedReward, "已获得视频奖励", null),
        (AdType.Rewarded, ResultType.Closed, "视频已关闭 正在等待重新加载", AdFormat.Rewarded),
        (AdType.AppOpen, ResultType.FailedToLoad, "开屏加载失败 正在等待重新加载", AdFormat.AppOpen),
        (AdType.AppOpen, ResultType.Opening, null, null),
        (AdType.AppOpen, ResultType.Closed, "开屏已关闭 正在等待重新加载", AdFormat.AppOpen),
    ];

    [Fact]
    public void Results_from_many_threads_at_once_are_each_handled_once_and_every_reload_is_made_on_the_main_thread()
    {
        const int Threads = 16, PerThread = 250;
        var requests = new List<AdRequestRecord>();
        using var ads = AdsGame.Start(prepare: c => AdSdk.Of(c.GameObject.Scene)!.Requested += r => { lock (requests) requests.Add(r); });
        // From here on every load fails, so the only requests in the next five seconds are the reloads of these results.
        ads.Network.Serving = AdsGame.Quick with { FillRate = 0 };
        // Drops the five start-up requests, which would otherwise be counted as reloads.
        lock (requests) requests.Clear();
        var linesBefore = ads.Log.Lines.Count;
        // Moves the clock away from launch, so that the stamp written by the closes can be told
        // from the one written at launch.
        ads.Clock.Advance(TimeSpan.FromMinutes(7));

        // Holds the workers until all sixteen are ready, so that their calls really overlap.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                // Thread t covers the numbers from t * 250 on, so together the threads send 0 to
                // 3999 once each. Thread 1 starts at 250 % 11 = 8, the failed app open load.
                var (at, rt, _, _) = Mix[(t * PerThread + i) % Mix.Length];
                ads.Coordinator.GetResult(at, rt);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // Rebuilds what was sent with the same modulo. 4000 results over 11 rows give 364 for each
        // of the first seven rows and 363 for the rest.
        var sent = Enumerable.Range(0, Threads * PerThread).Select(n => Mix[n % Mix.Length]).ToList();
        var lines = ads.Log.Lines.Skip(linesBefore).Where(l => l.StartsWith("================", StringComparison.Ordinal)).ToList();
        foreach (var group in sent.Where(s => s.Line != null).GroupBy(s => s.Line!))
            Assert.Equal(group.Count(), lines.Count(l => l == AdsGame.Framed(group.Key)));
        // Two rows log nothing, so 3273 framed lines are expected; the total also rules out lines
        // that no row accounts for.
        Assert.Equal(sent.Count(s => s.Line != null), lines.Count);
        Assert.Empty(requests);   // nothing is asked for off the main thread or before its wait

        // Long enough for the five-second waits, yet too short for a second round: these reloads
        // fail too, and their own reloads come about five seconds later.
        ads.Seconds(5.3f);
        List<AdRequestRecord> made;
        lock (requests) made = [.. requests];
        // Results are not merged, so each one brings its own reload: the two interstitial rows
        // make 2 * 364 = 728 requests.
        foreach (var format in Enum.GetValues<AdFormat>())
            Assert.Equal(sent.Count(s => s.Reload == format), made.Count(r => r.Format == format));
        Assert.All(made, r => Assert.Equal(ads.MainThreadId, r.ThreadId));
        // The debug check is on in this build: a scene change from another thread throws, so none was made.
        Exception? offThread = null;
        var probe = new Thread(() =>
        {
            // Caught inside the thread, because an unhandled exception there would end the whole
            // test process.
            try { ads.Coordinator.Transform.Position = System.Numerics.Vector3.One; }
            catch (InvalidOperationException e) { offThread = e; }
        });
        probe.Start();
        probe.Join();
        Assert.NotNull(offThread);

        // The closes among them stamped the pacing time on the main thread.
        Assert.Equal(NewGg.Stamp(ads.Clock.Now), ads.Stamp);
        Assert.Empty(ads.Log.Errors);
    }

    [Fact]
    public void Every_event_of_the_network_arrives_off_the_main_thread_and_each_load_has_exactly_one_result()
    {
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // The seed makes the mix of fills and failures repeatable.
        using var ads = AdsGame.Start(AdsGame.Quick with { FillRate = 0.5, Seed = 3 });
        var interstitial = ads.Controller<MInterstitial>();
        var results = 0;
        for (var round = 0; round < 200; round++)
        {
            // The callback given here takes the result instead of the coordinator, so these
            // failures start no reload waits.
            interstitial.RequestAndLoadInterstitialAd(new AdRequest.Builder().Build(), (_, rt) =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                Interlocked.Increment(ref results);
            });
            // Lets the result arrive before the next request, so that rounds do not overlap.
            ads.Settle();
        }
        Assert.Equal(200, results);
        Assert.DoesNotContain(ads.MainThreadId, threads);
        var stats = ads.Network.Statistics;
        Assert.Equal(stats.Requests(AdFormat.Interstitial), stats.Fills(AdFormat.Interstitial) + stats.LoadFailures(AdFormat.Interstitial));
        // About half of some 200 requests should fill; the wide range just shows that both
        // outcomes really occurred.
        Assert.InRange(stats.Fills(AdFormat.Interstitial), 60, 140);
    }
}
