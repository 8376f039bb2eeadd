namespace ShadowShot.Platform.Ads;

/// <summary>A rewarded interstitial, handed out loaded by <see cref="AdNetwork.LoadRewardedInterstitial"/>; shown once,
/// with a callback that receives the reward when the ad has been watched to the end.</summary>
public sealed class RewardedInterstitialAd : AdObject
{
    internal RewardedInterstitialAd(AdNetwork network, string unitId) : base(network, AdFormat.RewardedInterstitial, unitId) =>
        Core = new FullScreenAdCore(network, this);

    internal FullScreenAdCore Core { get; }

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;

    public override int SubscriptionCount =>
        Count(Presented) + Count(Dismissed) + Count(FailedToPresent) + Count(Paid) + Count(ImpressionRecorded);

    public void Show(Action<Reward> rewarded)
    {
        ArgumentNullException.ThrowIfNull(rewarded);
        Core.Show(() => Presented?.Invoke(), () => ImpressionRecorded?.Invoke(), v => Paid?.Invoke(v),
            () => Dismissed?.Invoke(), e => FailedToPresent?.Invoke(e), rewarded);
    }

    private protected override void Destroyed() => Core.Destroyed();
}
