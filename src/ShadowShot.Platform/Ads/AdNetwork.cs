using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;

namespace ShadowShot.Platform.Ads;

/// <summary>
/// The house ad network, as the game's ad code sees it: configuration, initialisation with a completion, an app
/// state notifier, ad objects of the five formats and a main-thread executor. It behaves as a mobile network does
/// from the app's side: loads finish after <see cref="AdServing.Latency"/> and may fail, and every event and
/// completion arrives on a worker thread. It serves creatives of its own (<see cref="HouseCreatives"/>), which the
/// host draws from <see cref="Screen"/>; nothing is fetched.
/// </summary>
public sealed class AdNetwork
{
    readonly object gate = new();
    readonly List<WeakReference<AdObject>> objects = [];
    AdServing serving;
    Random random;
    int pending;
    int initialized;
    RequestConfiguration? requestConfiguration;

    /// <param name="serving">Fill rate, latency, show failures and seed.</param>
    /// <param name="postToMainThread">The engine's main-thread queue: runs an action in the next frame update.</param>
    public AdNetwork(AdServing serving, Action<Action> postToMainThread)
    {
        this.serving = serving ?? throw new ArgumentNullException(nameof(serving));
        random = serving.Seed is int seed ? new Random(seed) : new Random();
        MainThread = new MainThreadExecutor(postToMainThread);
        AppStateNotifier = new AppStateNotifier(this);
    }

    public MainThreadExecutor MainThread { get; }
    public AppStateNotifier AppStateNotifier { get; }
    public AdScreen Screen { get; } = new();
    public AdStatistics Statistics { get; } = new();

    /// <summary>Raised on the asking thread for every load that reaches the network.</summary>
    public event Action<AdRequestRecord>? Requested;

    /// <summary>How the network serves; a change (the developers' fault mode) applies to the loads and shows that follow.</summary>
    public AdServing Serving
    {
        get { lock (gate) return serving; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate)
            {
                serving = value;
                if (value.Seed is int seed) random = new Random(seed);
            }
        }
    }

    /// <summary>The option that pauses the app while a full-screen ad has it in the background. The desktop keeps
    /// running under a full-screen ad (which takes all input), so the option is kept and reported only.</summary>
    public bool PauseAppInBackground { get; set; }

    public RequestConfiguration? RequestConfiguration => Volatile.Read(ref requestConfiguration);

    public bool IsInitialized => Volatile.Read(ref initialized) == 1;

    /// <summary>Deliveries (results, events, completions) still on their way; tests wait for none.</summary>
    public int PendingDeliveries => Volatile.Read(ref pending);

    /// <summary>Applies <paramref name="configuration"/> to every request from now on.</summary>
    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        Volatile.Write(ref requestConfiguration, configuration ?? throw new ArgumentNullException(nameof(configuration)));

    /// <summary>Starts the network; <paramref name="completion"/> gets the status on a worker thread after the latency.</summary>
    public void Initialize(Action<InitializationStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Later(Serving.Latency, () =>
        {
            Volatile.Write(ref initialized, 1);
            completion(new InitializationStatus(true, "House network ready."));
        });
    }

    /// <summary>The host's report that the app went to the background or came back.</summary>
    public void ReportAppState(AppState state)
    {
        MainThread.ExecuteInUpdate(() => Screen.InBackground = state == AppState.Background);
        AppStateNotifier.Report(state);
    }

    /// <summary>Follows the host's app lifecycle: its foreground and background reach the app state notifier.</summary>
    public void FollowAppState(AppLifecycle lifecycle)
    {
        ArgumentNullException.ThrowIfNull(lifecycle);
        lifecycle.StateChanged += state =>
            ReportAppState(state == ShadowShot.Engine.Hosting.AppState.Background ? AppState.Background : AppState.Foreground);
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => Track(new BannerView(this, unitId, size, position));

    public InterstitialAd CreateInterstitial(string unitId) => Track(new InterstitialAd(this, unitId));

    public RewardedAd CreateRewarded(string unitId) => Track(new RewardedAd(this, unitId));

    /// <summary>Loads a rewarded interstitial; <paramref name="completion"/> receives the ad or the failure.</summary>
    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var ad = new RewardedInterstitialAd(this, unitId);
        ad.Core.Load(request, () => completion(Track(ad), null), error => completion(null, error));
    }

    /// <summary>Loads an app-open ad for <paramref name="orientation"/>; <paramref name="completion"/> receives the ad or the failure.</summary>
    public void LoadAppOpen(string unitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var ad = new AppOpenAd(this, unitId, orientation);
        ad.Core.Load(request, () => completion(Track(ad), null), error => completion(null, error));
    }

    /// <summary>Ad objects handed out that are neither destroyed nor collected.</summary>
    public int LiveObjectCount()
    {
        lock (gate)
        {
            objects.RemoveAll(static w => !w.TryGetTarget(out var o) || o.IsDestroyed);
            return objects.Count;
        }
    }

    /// <summary>Waits until no delivery is on its way; false if some still are after <paramref name="timeout"/>.</summary>
    public bool WaitUntilIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => PendingDeliveries == 0, timeout);

    T Track<T>(T ad) where T : AdObject
    {
        lock (gate)
        {
            if (objects.Count >= 64) objects.RemoveAll(static w => !w.TryGetTarget(out var o) || o.IsDestroyed);
            objects.Add(new WeakReference<AdObject>(ad));
        }
        return ad;
    }

    /// <summary>One load: recorded, then after the latency on a worker thread either filled with a creative or failed.</summary>
    internal void Serve(AdFormat format, string unitId, AdRequest request, Action<HouseCreative> filled, Action<AdError> failed)
    {
        ArgumentNullException.ThrowIfNull(request);
        Statistics.Requested(format);
        Requested?.Invoke(new AdRequestRecord(format, unitId, request.Keywords, RequestConfiguration, Environment.CurrentManagedThreadId));
        var now = Serving;
        Later(now.Latency, () =>
        {
            if (!AdUnitId.IsValid(unitId))
            {
                Statistics.LoadFailed(format);
                failed(new AdError(AdError.InvalidRequest, $"Invalid request: '{unitId}' is not an ad unit of this network."));
                return;
            }
            if (AdUnitId.IsTestUnit(unitId))
            {
                Statistics.Filled(format);
                filled(HouseCreatives.Test(format));
                return;
            }
            HouseCreative? creative = null;
            lock (gate)
            {
                if (random.NextDouble() < serving.FillRate) creative = HouseCreatives.All[random.Next(HouseCreatives.All.Count)];
            }
            if (creative == null)
            {
                Statistics.LoadFailed(format);
                failed(new AdError(AdError.NoFill, "No fill."));
                return;
            }
            Statistics.Filled(format);
            filled(creative);
        });
    }

    internal bool RollShowFailure()
    {
        lock (gate) return random.NextDouble() < serving.ShowFailureRate;
    }

    internal AdValue NextPaidValue()
    {
        lock (gate) return new AdValue("USD", random.Next(500, 40_000));
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread after <paramref name="delay"/>. What escapes it is logged.
    /// Untracked work (a banner's refresh) does not keep <see cref="WaitUntilIdle"/> waiting.</summary>
    internal void Later(TimeSpan delay, Action work, bool tracked = true)
    {
        if (tracked) Interlocked.Increment(ref pending);
        void Run()
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "ad network event handler"); }
            finally
            {
                if (tracked) Interlocked.Decrement(ref pending);
            }
        }
        if (delay <= TimeSpan.Zero) ThreadPool.UnsafeQueueUserWorkItem(static run => run(), (Action)Run, preferLocal: false);
        else _ = Task.Delay(delay).ContinueWith(_ => Run(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    internal void OnMainThread(Action work) => MainThread.ExecuteInUpdate(work);
}
