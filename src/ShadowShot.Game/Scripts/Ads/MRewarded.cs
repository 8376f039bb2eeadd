/*
 * Loads a rewarded ad and sends its results, the earned reward included, to the one callback given
 * with the request. RequestAndLoadRewardedAd creates the ad, subscribes to its events and starts
 * the load; ShowRewardedAd shows whichever ad was requested last. After a close or a failure the
 * coordinator makes the next request.
 */
using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Ads;

/// <summary>The rewarded ad: loads one for the coordinator and reports its results, the reward among them.</summary>
public sealed class MRewarded : Behaviour
{
    public bool testMode;
    public string androidId = "";
    public string iOSId = "";
    /// <summary>
    /// Set as soon as a request is made, before its load has finished: a value here means that an
    /// ad was requested, not that it is loaded.
    /// </summary>
    public RewardedAd? rewardedAd;

    public void RequestAndLoadRewardedAd(AdRequest adRequest, ResultCallback cb)
    {
        Log.Info("Requesting Rewarded ad.");
        var adUnitId = testMode ? AdUnitId.TestUnit(AdFormat.Rewarded) : androidId;
        // The previous object is not destroyed: the new one takes its place.
        var ad = AdSdk.Require(this).CreateRewarded(adUnitId);
        rewardedAd = ad;
        // The handlers must be in place before LoadAd runs, or an early result would reach nobody
        // and no reload would follow.
        ad.Loaded += () =>
        {
            Log.Info("Reward ad loaded.");
            cb(AdType.Rewarded, ResultType.Loaded);
        };
        ad.FailedToLoad += _ =>
        {
            Log.Info("Reward ad failed to load.");
            cb(AdType.Rewarded, ResultType.FailedToLoad);
        };
        ad.Opening += () => Log.Info("Reward ad opening.");
        ad.FailedToShow += error =>
        {
            Log.Info("Reward ad failed to show with error: " + error.Message);
            cb(AdType.Rewarded, ResultType.FailedToShow);
        };
        ad.Closed += () =>
        {
            Log.Info("Reward ad closed.");
            cb(AdType.Rewarded, ResultType.Closed);
        };
        ad.UserEarnedReward += reward =>
        {
            // The invariant culture keeps the logged amount the same on every device, 1.5 and not
            // 1,5.
            Log.Info("User earned Reward ad reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
            cb(AdType.Rewarded, ResultType.UserEarnedReward);
        };
        ad.ImpressionRecorded += () => Log.Info("Reward ad recorded an impression.");
        ad.Paid += value => Log.Info(PaidEvent.Line("Rewarded ad received a paid event.", value));
        ad.LoadAd(adRequest);
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null) rewardedAd.Show();
        else Log.Info("Rewarded ad is not ready yet.");
    }
}
