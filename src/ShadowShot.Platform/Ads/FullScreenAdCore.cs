using ShadowShot.Engine.Core;

namespace ShadowShot.Platform.Ads;

/// <summary>
/// What the four full-screen formats share: one load, then at most one show. A show takes the screen's full-screen
/// place (or fails if another ad holds it, or when the fault mode says so), puts the creative on screen on the main
/// thread and reports opening, impression and paid event; the close comes when the player closes it. Every report
/// goes out on a worker thread.
/// </summary>
internal sealed class FullScreenAdCore
{
    const int New = 0, Loading = 1, Loaded = 2, Showing = 3, Spent = 4;

    readonly AdNetwork network;
    readonly AdObject owner;
    int state;
    HouseCreative? creative;
    FullScreenPresentation? presentation;

    public FullScreenAdCore(AdNetwork network, AdObject owner)
    {
        this.network = network;
        this.owner = owner;
    }

    public bool IsLoaded => Volatile.Read(ref state) == Loaded && !owner.IsDestroyed;

    public void Load(AdRequest request, Action loaded, Action<AdError> failed)
    {
        if (Interlocked.CompareExchange(ref state, Loading, New) != New)
        {
            network.Later(TimeSpan.Zero, () => failed(new AdError(AdError.InvalidRequest, "This ad object has already been loaded.")));
            return;
        }
        network.Serve(owner.Format, owner.UnitId, request,
            filled: c =>
            {
                if (owner.IsDestroyed) return;
                creative = c;
                Volatile.Write(ref state, Loaded);
                loaded();
            },
            failed: e =>
            {
                if (owner.IsDestroyed) return;
                Volatile.Write(ref state, Spent);
                failed(e);
            });
    }

    /// <summary>Shows the loaded ad. The handlers are the format's events; <paramref name="reward"/> is null for formats
    /// that grant nothing.</summary>
    public void Show(Action opened, Action impression, Action<AdValue> paid, Action closed, Action<AdError> failedToShow, Action<Reward>? reward)
    {
        var format = owner.Format;
        if (owner.IsDestroyed || Interlocked.CompareExchange(ref state, Showing, Loaded) != Loaded)
        {
            Fail(new AdError(AdError.NotReady, "The ad is not loaded."));
            return;
        }
        if (!network.Screen.TryReserveFullScreen())
        {
            Volatile.Write(ref state, Spent);
            Fail(new AdError(AdError.AlreadyShowing, "Another full-screen ad is on screen."));
            return;
        }
        if (network.RollShowFailure())
        {
            Volatile.Write(ref state, Spent);
            network.Screen.ReleaseFullScreen();
            Fail(new AdError(AdError.ShowRefused, "The ad could not be shown."));
            return;
        }
        network.Statistics.Shown(format);
        network.OnMainThread(() =>
        {
            if (owner.IsDestroyed)
            {
                network.Screen.ReleaseFullScreen();
                return;
            }
            Action? watched = reward == null ? null : () => network.Later(TimeSpan.Zero, () => RaiseUnlessDestroyed(() => reward(new Reward("coins", 10))));
            presentation = new FullScreenPresentation(network.Screen, format, creative!, watched, () =>
            {
                Volatile.Write(ref state, Spent);
                network.Statistics.Closed(format);
                network.Later(TimeSpan.Zero, () => RaiseUnlessDestroyed(closed));
            });
            network.Screen.Present(presentation);
            network.Later(TimeSpan.Zero, () =>
            {
                RaiseUnlessDestroyed(opened);
                RaiseUnlessDestroyed(impression);
                var value = network.NextPaidValue();
                RaiseUnlessDestroyed(() => paid(value));
            });
        });

        void Fail(AdError error)
        {
            network.Statistics.ShowFailed(format);
            network.Later(TimeSpan.Zero, () => RaiseUnlessDestroyed(() => failedToShow(error)));
        }
    }

    /// <summary>A destroyed ad leaves the screen without a close report.</summary>
    public void Destroyed()
    {
        network.OnMainThread(() =>
        {
            if (presentation is { IsClosed: false } shown) network.Screen.Dismiss(shown);
        });
    }

    void RaiseUnlessDestroyed(Action report)
    {
        if (owner.IsDestroyed) return;
        try { report(); }
        catch (Exception e) { Log.Exception(e, $"{owner.Format} ad event handler"); }
    }
}
