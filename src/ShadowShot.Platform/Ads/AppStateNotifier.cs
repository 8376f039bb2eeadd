namespace ShadowShot.Platform.Ads;

/// <summary>Tells subscribers when the app goes to the background or comes back to the foreground. Changes arrive on
/// a worker thread, as the network's other events do.</summary>
public sealed class AppStateNotifier
{
    readonly AdNetwork network;
    int state = (int)AppState.Foreground;

    internal AppStateNotifier(AdNetwork network) => this.network = network;

    public event Action<AppState>? AppStateChanged;

    public AppState State => (AppState)Volatile.Read(ref state);

    internal int SubscriberCount => AppStateChanged?.GetInvocationList().Length ?? 0;

    /// <summary>The host's report of a change; a report of the state the app is already in changes nothing.</summary>
    internal void Report(AppState next)
    {
        if (Interlocked.Exchange(ref state, (int)next) == (int)next) return;
        network.Later(TimeSpan.Zero, () => AppStateChanged?.Invoke(next));
    }
}
