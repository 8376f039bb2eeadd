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

    /// <summary>
    /// Opens the store at <see cref="PreferencesLocation.Resolve(string?)"/> for the given command-line path
    /// (<c>--prefs PATH</c>, or null), makes it <see cref="Current"/> and returns it.
    /// </summary>
    public static PreferencesStore Open(string? commandLinePath)
    {
        var store = new PreferencesStore(PreferencesLocation.Resolve(commandLinePath));
        Current = store;
        return store;
    }

    /// <summary>Forgets the current store (tests and tools that start afresh in one process).</summary>
    public static void Reset() => Volatile.Write(ref current, null);
}
