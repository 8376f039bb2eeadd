namespace ShadowShot.Platform.Ads;

/// <summary>A full-screen interstitial: created for a unit, loaded with a request, shown once.</summary>
public sealed class InterstitialAd : AdObject
{
    internal InterstitialAd(AdNetwork network, string unitId) : base(network, AdFormat.Interstitial, unitId) =>
        Core = new FullScreenAdCore(network, this);

    internal FullScreenAdCore Core { get; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? ImpressionRecorded;
    public event Action<AdError>? FailedToShow;
    public event Action<AdValue>? Paid;

    public override int SubscriptionCount =>
        Count(Loaded) + Count(FailedToLoad) + Count(Opening) + Count(Closed) + Count(ImpressionRecorded) + Count(FailedToShow) + Count(Paid);

    /// <summary>Starts the load and returns at once; the result comes as <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    public void LoadAd(AdRequest request) => Core.Load(request, () => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));

    public bool IsLoaded() => Core.IsLoaded;

    public void Show() => Core.Show(
        () => Opening?.Invoke(), () => ImpressionRecorded?.Invoke(), v => Paid?.Invoke(v),
        () => Closed?.Invoke(), e => FailedToShow?.Invoke(e), reward: null);

    private protected override void Destroyed() => Core.Destroyed();
}
