using ShadowShot.Engine.Core;
using ShadowShot.Platform.Ads;
using static ShadowShot.Game.Ads.NewGg;

namespace ShadowShot.Game.Ads;

/// <summary>The banner at the bottom of the screen: loads it, and reports its first load (from the main thread, with
/// its height) and every failure.</summary>
public sealed class MBanner : Behaviour
{
    /// <summary>Raised on the main thread when the first banner is reported, with its height in screen pixels.</summary>
    public static Action<float>? ABannerShown;

    public bool testMode;
    public string androidId = "";
    public string iOSId = "";
    public BannerView? bannerView;
    public bool isBannerShow;

    public void RequestBannerAd(AdRequest adRequest, ResultCallback cb)
    {
        Log.Info("Requesting Banner ad.");
        var adUnitId = testMode ? AdUnitId.TestUnit(AdFormat.Banner) : androidId;
        bannerView?.Destroy();
        var network = AdSdk.Require(this);
        var view = network.CreateBanner(adUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView = view;
        view.Loaded += () =>
        {
            Log.Info("Banner ad loaded.");
            if (isBannerShow) return;
            network.MainThread.ExecuteInUpdate(() =>
            {
                // Two loads can arrive before the main thread runs either step: the first banner is reported once.
                if (isBannerShow) return;
                var height = view.GetHeightInPixels();
                isBannerShow = true;
                cb(AdType.Banner, ResultType.Loaded);
                ABannerShown?.Invoke(height);
            });
        };
        view.FailedToLoad += error =>
        {
            Log.Info("Banner ad failed to load with error: " + error.Message);
            cb(AdType.Banner, ResultType.FailedToLoad);
        };
        view.Opening += () => Log.Info("Banner ad opening.");
        view.Closed += () => Log.Info("Banner ad closed.");
        view.Paid += value => Log.Info(PaidEvent.Line("Banner ad received a paid event.", value));
        view.LoadAd(adRequest);
    }

    public void DestroyBannerAd() => bannerView?.Destroy();
}
