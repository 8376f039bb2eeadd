/*
 * Loads a rewarded interstitial and shows it on request, using two callbacks. The one given to the
 * load hears of loading, failures and the close; the one given to ShowRewardedInterstitialAd hears
 * only of the earned reward. The ad is held from a successful load until it is dismissed or fails
 * to present, so a null field means there is nothing to show.
 */
using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Ads;

/// <summary>The rewarded interstitial: loaded through the network's load with a completion; its reward goes to the
/// callback of the show.</summary>
public sealed class MRInterstitial : Behaviour
{
    public bool testMode;
    public string androidId = "";
    public string iOSId = "";
    public RewardedInterstitialAd? rewardedInterstitialAd;

    public void RequestAndLoadRewardedInterstitialAd(AdRequest adRequest, ResultCallback cb)
    {
        Log.Info("Requesting Rewarded Interstitial ad.");
        var adUnitId = testMode ? AdUnitId.TestUnit(AdFormat.RewardedInterstitial) : androidId;
        AdSdk.Require(this).LoadRewardedInterstitial(adUnitId, adRequest, (ad, error) =>
        {
            // A failed load leaves the field as it was and attaches no handlers; only the callback
            // hears of it.
            if (error != null || ad == null)
            {
                Log.Info("Rewarded Interstitial ad load failed with error: " + error);
                cb(AdType.RInterstitial, ResultType.FailedToLoad);
                return;
            }
            rewardedInterstitialAd = ad;
            Log.Info("Rewarded Interstitial ad loaded.");
            cb(AdType.RInterstitial, ResultType.Loaded);
            ad.Presented += () => Log.Info("Rewarded Interstitial ad presented.");
            ad.Dismissed += () =>
            {
                Log.Info("Rewarded Interstitial ad dismissed.");
                // Cleared before the callback runs, so that code reacting to the close finds no
                // used ad to show again.
                rewardedInterstitialAd = null;
                cb(AdType.RInterstitial, ResultType.Closed);
            };
            ad.FailedToPresent += e =>
            {
                Log.Info("Rewarded Interstitial ad failed to present with error: " + e.Message);
                rewardedInterstitialAd = null;
                cb(AdType.RInterstitial, ResultType.FailedToShow);
            };
            ad.Paid += value => Log.Info(PaidEvent.Line("Rewarded Interstitial ad received a paid event.", value));
            ad.ImpressionRecorded += () => Log.Info("Rewarded Interstitial ad recorded an impression.");
        });
    }

    public void ShowRewardedInterstitialAd(ResultCallback cb)
    {
        var ad = rewardedInterstitialAd;
        if (ad == null)
        {
            Log.Info("Rewarded Interstitial ad is not ready yet.");
            return;
        }
        // The reward goes to the callback of this show, while the close that belongs to the same
        // showing goes to the callback of the load.
        ad.Show(reward =>
        {
            Log.Info("Rewarded Interstitial ad Rewarded : " + reward.Amount.ToString(CultureInfo.InvariantCulture));
            cb(AdType.RInterstitial, ResultType.UserEarnedReward);
        });
    }
}
