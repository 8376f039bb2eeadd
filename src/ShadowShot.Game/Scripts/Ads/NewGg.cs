/*
 * Coordinates five ad formats, each loaded and shown by a controller component of its own. Started
 * initialises the network, and once that completes each controller present gets its first request
 * on the main thread. The controllers answer through GetResult, which hands the result to the
 * handler of its format; a failure or a close goes on to Reload, which waits and makes a new
 * request, so the cycle continues by itself. Results may arrive on any thread, so work that
 * touches the scene or the preferences is passed to the main thread first.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Timing;
using ShadowShot.Engine.UI;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.Ads;

/// <summary>
/// The ad coordinator: sets the network up, has every format's controller load once the network is ready, hears
/// every result through one callback, logs it framed, and after a failure or a close waits five seconds and loads
/// again, without limit. It also paces the interstitials (see the pacing half of this class).
/// </summary>
public sealed partial class NewGg : Behaviour
{
    public enum AdType
    {
        Banner,
        Interstitial,
        RInterstitial,
        Rewarded,
        AppOpen,
    }

    /// <summary>
    /// A format's handler acts on the values it has a case for and lets the others pass without a
    /// log line, as with Opening.
    /// </summary>
    public enum ResultType
    {
        Loaded,
        FailedToLoad,
        Opening,
        FailedToShow,
        UserEarnedReward,
        Closed,
    }

    /// <summary>How a controller reports the results of one load request.</summary>
    public delegate void ResultCallback(AdType at, ResultType rt);

    /// <summary>The developer device that receives test ads in test mode.</summary>
    public const string TestDeviceId = "6F985A725ECF994073156CAAFD17658D";

    /// <summary>The keyword that marks the requests of a test build.</summary>
    public const string TestKeyword = "house-sample-app";

    const string Frame = "================";
    /// <summary>
    /// Seconds between a failure or a close and the next request of that format; a load that keeps
    /// failing at once is therefore retried about every five seconds.
    /// </summary>
    const float ReloadWait = 5f;

    internal bool isTestMode;
    internal CanvasGroup? transitionPanel;
    internal bool UseBanner = true;
    internal bool UseInterstitial = true;
    internal bool UseRInterstitial = true;
    internal bool UseRewarded = true;
    internal bool UseAppOpen = true;
    internal MBanner? mBanner;
    internal MInterstitial? mInterstitial;
    internal MRInterstitial? mRInterstitial;
    internal MRewarded? mRewarded;
    internal MAppOpen? mAppOpen;
    /// <summary>
    /// Two layout offsets, kept here for callers; they count as set only once SetLayout has raised
    /// the flag below, since zero is also a valid offset.
    /// </summary>
    readonly Vector2[] uiOffset = [Vector2.Zero, Vector2.Zero];
    bool uiOffsetSeted;

    /// <summary>
    /// Taken in Created, so that Reload can post to it from any thread without reaching through the
    /// scene.
    /// </summary>
    Scheduler? scheduler;
    AdNetwork? network;

    /// <summary>
    /// Changes only the coordinator's own flag, which governs the pacing threshold, the request
    /// keyword and the network configuration; SetTestMode also passes the mode to the controllers,
    /// which choose their ad units by it.
    /// </summary>
    public bool TestMode
    {
        get => isTestMode;
        set => isTestMode = value;
    }

    protected override void Created()
    {
        scheduler = GameObject.Scene.Scheduler;
        // The hook is static and assigned, not added to, so the coordinator created last is the
        // one that answers it.
        GgAction.AShowIad = ShowIad;
    }

    protected override void Started()
    {
        // Runs before the network check and writes a stamp only if none is stored. On a first
        // launch at 12:00:00 the pacing thus counts from then, and no interstitial follows a panel
        // before 12:03:00.
        InitTimeDate();
        network = AdSdk.Of(GameObject.Scene);
        // The field stays null here and no request is made, so no result can later reach the
        // handlers that rely on the network.
        if (network == null)
        {
            Log.Info("No ad network: ads are off and the game plays on without them.");
            return;
        }
        network.PauseAppInBackground = true;
        if (isTestMode)
        {
            // Applied before Initialize, so the test devices are already known when the first
            // requests go out.
            network.SetRequestConfiguration(new RequestConfiguration
            {
                ChildDirected = ChildDirectedTreatment.Unspecified,
                TestDeviceIds = [RequestConfiguration.Simulator, TestDeviceId],
            });
        }
        network.Initialize(HandleInitCompleteAction);
        // Without an app-open controller nothing listens to state changes. An event that comes
        // before the first ad has loaded does no harm, because the controller checks for an ad
        // before showing.
        if (mAppOpen != null) network.AppStateNotifier.AppStateChanged += mAppOpen.OnAppStateChanged;
    }

    /// <summary>
    /// Looks the controllers up as components, so it also reaches those not yet held in the fields.
    /// The ad unit is chosen when a request is made: ads already loaded stay as they are, and the
    /// new mode counts from the next request.
    /// </summary>
    public void SetTestMode(bool test)
    {
        Log.Info(test.ToString());
        isTestMode = test;
        if (GetComponent<MBanner>() is { } banner) banner.testMode = test;
        if (GetComponent<MInterstitial>() is { } interstitial) interstitial.testMode = test;
        if (GetComponent<MRInterstitial>() is { } rInterstitial) rInterstitial.testMode = test;
        if (GetComponent<MRewarded>() is { } rewarded) rewarded.testMode = test;
        if (GetComponent<MAppOpen>() is { } appOpen) appOpen.testMode = test;
    }

    /// <summary>Brings the controller components in line with the five format flags.</summary>
    public void SetAdScripts()
    {
        mBanner = Apply(UseBanner, mBanner);
        mInterstitial = Apply(UseInterstitial, mInterstitial);
        mRInterstitial = Apply(UseRInterstitial, mRInterstitial);
        mRewarded = Apply(UseRewarded, mRewarded);
        mAppOpen = Apply(UseAppOpen, mAppOpen);
    }

    /// <summary>
    /// Returns what the caller's field should hold. An unwanted component is destroyed and gives
    /// null, a missing one that is wanted is added and returned, and if component and flag already
    /// agree the reference comes back unchanged. The null matters: requests and reloads use it to
    /// skip the format.
    /// </summary>
    T? Apply<T>(bool use, T? reference) where T : Behaviour, new()
    {
        var found = GetComponent<T>();
        if (found != null && !use)
        {
            GameObject.DestroyImmediate(found);
            return null;
        }
        if (found == null && use) return GameObject.AddComponent<T>();
        return reference;
    }

    /// <summary>
    /// Copies the first two elements, so later changes to the caller's array have no effect here;
    /// an array with fewer than two throws, after the flag has been raised.
    /// </summary>
    public void SetLayout(Vector2[] v)
    {
        uiOffsetSeted = true;
        uiOffset[0] = v[0];
        uiOffset[1] = v[1];
    }

    /// <summary>
    /// Hands out the array itself and not a copy, so writing to the result changes the stored
    /// layout.
    /// </summary>
    public Vector2[] GetLayout() => uiOffset;

    public bool IsLayoutSeted() => uiOffsetSeted;

    void HandleInitCompleteAction(InitializationStatus initstatus)
    {
        Log.Info("Initialization complete.");
        // The completion may come on another thread, so the first requests are moved to the main
        // thread. Each format gets a request of its own, and a controller that is null is skipped.
        network!.MainThread.ExecuteInUpdate(() =>
        {
            Log.Info("Initialization complete.");
            mBanner?.RequestBannerAd(CreateAdRequest(), new ResultCallback(GetResult));
            mInterstitial?.RequestAndLoadInterstitialAd(CreateAdRequest(), new ResultCallback(GetResult));
            mRInterstitial?.RequestAndLoadRewardedInterstitialAd(CreateAdRequest(), new ResultCallback(GetResult));
            mRewarded?.RequestAndLoadRewardedAd(CreateAdRequest(), new ResultCallback(GetResult));
            mAppOpen?.RequestAndLoadAppOpenAd(CreateAdRequest(), new ResultCallback(GetResult));
        });
    }

    AdRequest CreateAdRequest()
    {
        var builder = new AdRequest.Builder();
        if (isTestMode) builder.AddKeyword(TestKeyword);
        return builder.Build();
    }

    static void ShowMsg(string str) => Log.Info(Frame + str + Frame);

    /// <summary>Every result of every format; safe from any thread (it logs and starts reload waits).</summary>
    internal void GetResult(AdType at, ResultType rt)
    {
        switch (at)
        {
            case AdType.Banner: BannerResult(rt); break;
            case AdType.Interstitial: InterstitialResult(rt); break;
            case AdType.RInterstitial: RInterstitialResult(rt); break;
            case AdType.Rewarded: RewardedResult(rt); break;
            case AdType.AppOpen: AppOpenResult(rt); break;
        }
    }

    /// <summary>
    /// Has no case for a close, since the banner's controller only logs it; a reload follows a
    /// failed load alone.
    /// </summary>
    void BannerResult(ResultType rt)
    {
        switch (rt)
        {
            case ResultType.Loaded: ShowMsg("横幅加载完成"); break;
            case ResultType.FailedToLoad:
                ShowMsg("横幅加载失败 正在等待重新加载");
                WaitBannerReload();
                break;
        }
    }

    void InterstitialResult(ResultType rt)
    {
        switch (rt)
        {
            case ResultType.Loaded: ShowMsg("插页加载完成"); break;
            case ResultType.FailedToLoad:
                ShowMsg("插页加载失败 正在等待重新加载");
                WaitInterstitialReload();
                break;
            case ResultType.FailedToShow:
                ShowMsg("插页显示失败 正在等待重新加载");
                WaitInterstitialReload();
                break;
            case ResultType.Closed:
                ShowMsg("插页已关闭 正在等待重新加载");
                // The stamp is written when the ad closes, so the pause is measured from there:
                // after a close at 12:00:00 the next interstitial is due from 12:03:00, or from
                // 12:00:20 in test mode. Preferences are written on the main thread, while this
                // handler may run on another.
                network!.MainThread.ExecuteInUpdate(() => SaveTimeData(KeyIad));
                WaitInterstitialReload();
                break;
        }
    }

    void RInterstitialResult(ResultType rt)
    {
        switch (rt)
        {
            case ResultType.Loaded: ShowMsg("奖励插页加载完成"); break;
            case ResultType.FailedToLoad:
                ShowMsg("奖励插页加载失败 正在等待重新加载");
                WaitRInterstitialReload();
                break;
            case ResultType.FailedToShow:
                ShowMsg("奖励插页显示失败 正在等待重新加载");
                WaitRInterstitialReload();
                break;
            case ResultType.Closed:
                ShowMsg("奖励插页已关闭 正在等待重新加载");
                WaitRInterstitialReload();
                break;
        }
    }

    void RewardedResult(ResultType rt)
    {
        switch (rt)
        {
            case ResultType.Loaded: ShowMsg("视频加载完成"); break;
            case ResultType.FailedToLoad:
                ShowMsg("视频加载失败 正在等待重新加载");
                WaitRewardedReload();
                break;
            case ResultType.FailedToShow:
                ShowMsg("视频显示失败 正在等待重新加载");
                WaitRewardedReload();
                break;
            // Only logged, with no reload: the ad is still to close, and the close starts the one
            // reload. Reloading here as well would make two requests for one showing.
            case ResultType.UserEarnedReward: ShowMsg("已获得视频奖励"); break;
            case ResultType.Closed:
                ShowMsg("视频已关闭 正在等待重新加载");
                WaitRewardedReload();
                break;
        }
    }

    void AppOpenResult(ResultType rt)
    {
        switch (rt)
        {
            case ResultType.Loaded: ShowMsg("开屏加载完成"); break;
            case ResultType.FailedToLoad:
                ShowMsg("开屏加载失败 正在等待重新加载");
                WaitAppOpenReload();
                break;
            case ResultType.FailedToShow:
                ShowMsg("开屏显示失败 正在等待重新加载");
                WaitAppOpenReload();
                break;
            case ResultType.Closed:
                ShowMsg("开屏已关闭 正在等待重新加载");
                WaitAppOpenReload();
                break;
        }
    }

    /// <summary>
    /// This and the four methods below read the controller field when the wait ends, not when it
    /// starts. A controller removed by SetAdScripts in the meantime is skipped, which ends the
    /// cycle for that format, and a changed test mode already shapes the new request.
    /// </summary>
    void WaitBannerReload() => Reload(() => mBanner?.RequestBannerAd(CreateAdRequest(), new ResultCallback(GetResult)));

    void WaitInterstitialReload() =>
        Reload(() => mInterstitial?.RequestAndLoadInterstitialAd(CreateAdRequest(), new ResultCallback(GetResult)));

    void WaitRInterstitialReload() =>
        Reload(() => mRInterstitial?.RequestAndLoadRewardedInterstitialAd(CreateAdRequest(), new ResultCallback(GetResult)));

    void WaitRewardedReload() => Reload(() => mRewarded?.RequestAndLoadRewardedAd(CreateAdRequest(), new ResultCallback(GetResult)));

    void WaitAppOpenReload() => Reload(() => mAppOpen?.RequestAndLoadAppOpenAd(CreateAdRequest(), new ResultCallback(GetResult)));

    /// <summary>Starts a reload wait from any thread: the wait itself begins on the main thread, and its end makes the
    /// new request there, in the update phase.</summary>
    void Reload(Action request) => scheduler!.Post(() => Steps.Run(ReloadAfterWait(request), this));

    /// <summary>
    /// Makes a single request per call; the next wait starts only when that request reports a
    /// failure or its ad closes.
    /// </summary>
    async Task ReloadAfterWait(Action request)
    {
        await Wait.Seconds(ReloadWait, Lifetime);
        request();
    }
}
