/*
 * Loads one interstitial at a time and passes its results to the caller's callback.
 * RequestAndLoadInterstitialAd replaces the held ad with a new one, subscribes to its events and
 * starts the load. ShowInterstitialAd and IsLoaded both work on that held ad, and the coordinator
 * makes the next request after a close or a failure.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Ads;

/// <summary>The interstitial: loads one for the coordinator, reports its results, shows it when the pacing asks.</summary>
public sealed class MInterstitial : Behaviour
{
    public bool testMode;
    public string androidId = "";
    public string iOSId = "";
    public InterstitialAd? interstitialAd;

    public void RequestAndLoadInterstitialAd(AdRequest adRequest, ResultCallback cb)
    {
        Log.Info("Requesting Interstitial ad.");
        var adUnitId = testMode ? AdUnitId.TestUnit(AdFormat.Interstitial) : androidId;
        // The old ad is destroyed before its replacement is created, so the field refers only to
        // the latest request.
        interstitialAd?.Destroy();
        var ad = AdSdk.Require(this).CreateInterstitial(adUnitId);
        interstitialAd = ad;
        // Handlers are attached before LoadAd at the end, so a load that finishes at once is still
        // reported.
        ad.Loaded += () =>
        {
            Log.Info("Interstitial ad loaded.");
            cb(AdType.Interstitial, ResultType.Loaded);
        };
        ad.FailedToLoad += error =>
        {
            Log.Info("Interstitial ad failed to load with error: " + error.Message);
            cb(AdType.Interstitial, ResultType.FailedToLoad);
        };
        ad.Opening += () => Log.Info("Interstitial ad opening.");
        ad.Closed += () =>
        {
            Log.Info("Interstitial ad closed.");
            cb(AdType.Interstitial, ResultType.Closed);
        };
        ad.ImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.FailedToShow += _ =>
        {
            Log.Info("Interstitial ad failed to show.");
            cb(AdType.Interstitial, ResultType.FailedToShow);
        };
        ad.Paid += value => Log.Info(PaidEvent.Line("Interstitial ad received a paid event.", value));
        ad.LoadAd(adRequest);
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded()) interstitialAd.Show();
        else Log.Info("Interstitial ad is not ready yet.");
    }

    /// <summary>
    /// False before the first request as well as until the ad reports itself loaded; the pacing
    /// asks this before it fades in the transition panel.
    /// </summary>
    public bool IsLoaded() => interstitialAd != null && interstitialAd.IsLoaded();

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();
}
