using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Storage;

/// <summary>
/// The application's one preferences store, for game code to reach. The host sets <see cref="Current"/> at
/// start-up (usually through <see cref="Open"/>); tests set it to a store on their own temporary file.
/// </summary>
public static class Preferences
{
    static IPreferencesStore? current;

    /// <summary>The store in use. Reading it before the host (or a test) has set it is a programming error.</summary>
    public static IPreferencesStore Current
    {
        get => Volatile.Read(ref current)
            ?? throw new InvalidOperationException(
                "Preferences.Current has not been set: the host opens the store at start-up (Preferences.Open).");
        set => Volatile.Write(ref current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>True once a store has been set.</summary>
    public static bool IsSet => Volatile.Read(ref current) is not null;

    /// <summary>How long a host waits at exit for the last save to reach the disk.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Opens the store at <see cref="PreferencesLocation.Resolve(string?)"/> for the given command-line path
    /// (<c>--prefs PATH</c>, or null), makes it <see cref="Current"/> and returns it. Its flushes are written on a
    /// background writer, so a save never stalls a frame; the host calls <see cref="FinishWrites"/> before it stops.
    /// </summary>
    public static PreferencesStore Open(string? commandLinePath)
    {
        var store = new PreferencesStore(PreferencesLocation.Resolve(commandLinePath), writeInBackground: true);
        Current = store;
        return store;
    }

    /// <summary>For a host that is stopping (exit, window closed): waits until every save of the current store is on
    /// disk, at most <see cref="ExitWait"/>, and says so if that was not enough.</summary>
    public static void FinishWrites()
    {
        if (Volatile.Read(ref current) is not { } store || store.WaitForWrites(ExitWait)) return;
        Log.Warning($"Preferences: the last save was still being written after {ExitWait.TotalSeconds:0} s at exit; " +
                    "the store keeps the save before it.");
    }

    /// <summary>Forgets the current store (tests and tools that start afresh in one process).</summary>
    public static void Reset() => Volatile.Write(ref current, null);
}
