namespace ShadowShot.Platform.Ads;

/// <summary>
/// A banner view for a unit, a size and a position. Once loaded it shows itself and keeps itself fresh: every
/// <see cref="AdServing.BannerRefresh"/> it loads a new creative and reports the load again (or a failure).
/// </summary>
public sealed class BannerView : AdObject
{
    int loads;

    internal BannerView(AdNetwork network, string unitId, AdSize size, AdPosition position) : base(network, AdFormat.Banner, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdValue>? Paid;

    public override int SubscriptionCount => Count(Loaded) + Count(FailedToLoad) + Count(Opening) + Count(Closed) + Count(Paid);

    /// <summary>Height on screen in pixels at the screen's density.</summary>
    public float GetHeightInPixels() => Network.Screen.PixelsOf(Size.Height);

    public float GetWidthInPixels() => Network.Screen.PixelsOf(Size.Width);

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        var load = Interlocked.Increment(ref loads);
        Network.Serve(Format, UnitId, request,
            filled: creative =>
            {
                if (IsDestroyed || load != Volatile.Read(ref loads)) return;
                Network.OnMainThread(() =>
                {
                    if (!IsDestroyed) Network.Screen.ShowBanner(new BannerPresentation(this, creative, Size, Position));
                });
                Loaded?.Invoke();
                Paid?.Invoke(Network.NextPaidValue());
                if (Network.Serving.BannerRefresh is { } refresh)
                    Network.Later(refresh, () => LoadAd(request), tracked: false);
            },
            failed: error =>
            {
                if (IsDestroyed || load != Volatile.Read(ref loads)) return;
                FailedToLoad?.Invoke(error);
            });
    }

    private protected override void Destroyed() => Network.OnMainThread(() => Network.Screen.RemoveBanner(this));
}
