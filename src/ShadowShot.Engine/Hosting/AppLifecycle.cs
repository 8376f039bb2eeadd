namespace ShadowShot.Engine.Hosting;

/// <summary>
/// The application's foreground and background state. The host (or a test) calls <see cref="Set"/> from any thread;
/// the change reaches <see cref="State"/> and <see cref="StateChanged"/> on the frame thread at the start of the next
/// frame, before anything of the scene runs.
/// </summary>
public sealed class AppLifecycle
{
    int requested;
    int delivered;

    /// <summary>The state as the game sees it: the last one delivered on the frame thread.</summary>
    public AppState State => (AppState)delivered;

    /// <summary>Raised on the frame thread with the new state, once per change.</summary>
    public event Action<AppState>? StateChanged;

    /// <summary>Asks for <paramref name="state"/>; safe from any thread. Setting the state it is already in does nothing.</summary>
    public void Set(AppState state)
    {
        if (!Enum.IsDefined(state)) throw new ArgumentOutOfRangeException(nameof(state));
        Volatile.Write(ref requested, (int)state);
    }

    /// <summary>Delivers a pending change; called by the scene on the frame thread.</summary>
    internal void Deliver()
    {
        var next = Volatile.Read(ref requested);
        if (next == delivered) return;
        delivered = next;
        try { StateChanged?.Invoke((AppState)next); }
        catch (Exception e) { Core.Log.Exception(e, "app state change"); }
    }
}
