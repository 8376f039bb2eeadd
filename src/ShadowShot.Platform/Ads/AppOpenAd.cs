/*
 * Maps the shared full-screen show sequence onto this format's events. Core holds the load and
 * show state, so a second Show, or one after destruction, only reports a failure. The format's
 * countdown is 0 seconds, which is why the ad can be closed at once.
 */
namespace ShadowShot.Platform.Ads;

/// <summary>An app-open ad, handed out loaded by <see cref="AdNetwork.LoadAppOpen"/>; shown once, closable at once.</summary>
public sealed class AppOpenAd : AdObject
{
    internal AppOpenAd(AdNetwork network, string unitId, AdOrientation orientation) : base(network, AdFormat.AppOpen, unitId)
    {
        Orientation = orientation;
        Core = new FullScreenAdCore(network, this);
    }

    internal FullScreenAdCore Core { get; }

    public AdOrientation Orientation { get; }

    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;
    public event Action? Presented;
    public event Action? ImpressionRecorded;
    public event Action<AdValue>? Paid;

    public override int SubscriptionCount =>
        Count(Dismissed) + Count(FailedToPresent) + Count(Presented) + Count(ImpressionRecorded) + Count(Paid);

    /// <summary>
    /// The lambdas read the events when they are raised, so a handler added after Show is still
    /// called.
    /// </summary>
    public void Show() => Core.Show(
        () => Presented?.Invoke(), () => ImpressionRecorded?.Invoke(), v => Paid?.Invoke(v),
        () => Dismissed?.Invoke(), e => FailedToPresent?.Invoke(e), reward: null);

    private protected override void Destroyed() => Core.Destroyed();
}
