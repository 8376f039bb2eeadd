namespace ShadowShot.Platform.Ads;

/// <summary>The five kinds of ad the network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    RewardedInterstitial,
    Rewarded,
    AppOpen,
}
