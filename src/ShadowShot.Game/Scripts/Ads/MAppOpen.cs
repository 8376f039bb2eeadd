/*
 * Holds one app-open ad and shows it when the app returns to the foreground. A request stores the
 * caller's callback in cb and starts a load; OnAppOpenAdLoad then keeps the ad and sets its
 * expiry. OnAppStateChanged moves each state change to the main thread, where ShowAppOpenAd checks
 * IsAppOpenAdAvailable before showing. When the ad is dismissed or fails to present, the result
 * goes out through cb and the ad is destroyed, so the next showing needs another load.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Ads;

/// <summary>The app-open ad: loaded for the coordinator, shown when the app comes back to the foreground while it is
/// loaded and less than four hours old; never at launch.</summary>
public sealed class MAppOpen : Behaviour
{
    public bool testMode;
    public string androidId = "";
    public string iOSId = "";
    public volatile AppOpenAd? appOpenAd;
    public volatile bool isShowingAppOpenAd;
    public readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    /// <summary>
    /// Set at each successful load to the load time plus APPOPEN_TIMEOUT: an ad loaded at 09:00
    /// counts as available until just before 13:00, and at 13:00 exactly the strict comparison
    /// fails.
    /// </summary>
    public DateTime appOpenExpireTime;
    public ResultCallback? cb;

    /// <summary>The local clock the expiry is measured on.</summary>
    public TimeProvider clock = TimeProvider.System;

    public bool IsAppOpenAdAvailable =>
        !isShowingAppOpenAd && appOpenAd != null && clock.GetLocalNow().DateTime < appOpenExpireTime;

    public void RequestAndLoadAppOpenAd(AdRequest adRequest, ResultCallback cb0)
    {
        Log.Info("Requesting App Open ad.");
        var adUnitId = testMode ? AdUnitId.TestUnit(AdFormat.AppOpen) : androidId;
        cb = cb0;
        AdSdk.Require(this).LoadAppOpen(adUnitId, AdOrientation.Portrait, adRequest, OnAppOpenAdLoad);
    }

    public void OnAppOpenAdLoad(AppOpenAd? ad, AdError? error)
    {
        if (error != null || ad == null)
        {
            Log.Info("App Open ad failed to load with error: " + error);
            cb?.Invoke(AdType.AppOpen, ResultType.FailedToLoad);
            return;
        }
        Log.Info("App Open ad loaded. Please background the app and return.");
        appOpenAd = ad;
        appOpenExpireTime = clock.GetLocalNow().DateTime + APPOPEN_TIMEOUT;
        cb?.Invoke(AdType.AppOpen, ResultType.Loaded);
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        AdSdk.Require(this).MainThread.ExecuteInUpdate(() =>
        {
            if (state == AppState.Foreground) ShowAppOpenAd();
        });
    }

    public void ShowAppOpenAd()
    {
        if (!IsAppOpenAdAvailable) return;
        // The handlers below capture this local, so they destroy the ad that was shown, whatever
        // the field holds by then.
        var ad = appOpenAd!;
        ad.Dismissed += () =>
        {
            Log.Info("App Open ad dismissed.");
            cb?.Invoke(AdType.AppOpen, ResultType.Closed);
            isShowingAppOpenAd = false;
            ad.Destroy();
            appOpenAd = null;
        };
        ad.FailedToPresent += error =>
        {
            Log.Info("App Open ad failed to present with error: " + error.Message);
            cb?.Invoke(AdType.AppOpen, ResultType.FailedToShow);
            isShowingAppOpenAd = false;
            ad.Destroy();
            appOpenAd = null;
        };
        ad.Presented += () => Log.Info("App Open ad opened.");
        ad.ImpressionRecorded += () => Log.Info("App Open ad recorded an impression.");
        ad.Paid += value => Log.Info(PaidEvent.Line("App Open ad received a paid event.", value));
        // Set before Show, so that a handler raised from within Show clears the flag last instead
        // of having it set again behind it.
        isShowingAppOpenAd = true;
        ad.Show();
    }
}
