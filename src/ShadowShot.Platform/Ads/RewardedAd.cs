/*
 * Gives the shared load-and-show sequence in Core the events of a rewarded ad. A caller
 * subscribes, calls LoadAd, waits for Loaded and then calls Show; the object is spent after one
 * show or a failed load.
 */
namespace ShadowShot.Platform.Ads;

/// <summary>A rewarded ad: created for a unit, loaded with a request, shown once; watched to the end it grants its reward.</summary>
public sealed class RewardedAd : AdObject
{
    internal RewardedAd(AdNetwork network, string unitId) : base(network, AdFormat.Rewarded, unitId) =>
        Core = new FullScreenAdCore(network, this);

    internal FullScreenAdCore Core { get; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action<AdError>? FailedToShow;
    public event Action? Closed;
    public event Action<Reward>? UserEarnedReward;
    public event Action? ImpressionRecorded;
    public event Action<AdValue>? Paid;

    public override int SubscriptionCount =>
        Count(Loaded) + Count(FailedToLoad) + Count(Opening) + Count(FailedToShow) + Count(Closed) + Count(UserEarnedReward)
        + Count(ImpressionRecorded) + Count(Paid);

    /// <summary>
    /// A second call starts no new load and raises FailedToLoad with an invalid-request error, even
    /// if the first load succeeded.
    /// </summary>
    public void LoadAd(AdRequest request) => Core.Load(request, () => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));

    public bool IsLoaded() => Core.IsLoaded;

    /// <summary>
    /// The reward is queued when the 5-second countdown ends, not on closing; destroying the ad
    /// before it is delivered drops it.
    /// </summary>
    public void Show() => Core.Show(
        () => Opening?.Invoke(), () => ImpressionRecorded?.Invoke(), v => Paid?.Invoke(v),
        () => Closed?.Invoke(), e => FailedToShow?.Invoke(e), r => UserEarnedReward?.Invoke(r));

    private protected override void Destroyed() => Core.Destroyed();
}
