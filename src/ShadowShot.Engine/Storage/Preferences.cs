using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Storage;

/// <summary>
/// The preferences store of the current scene's host, for game code to reach. The host puts the store in its
/// services (<see cref="Hosting.HostServices.Preferences"/>); a test swaps it there or through <see cref="Current"/>.
/// </summary>
public static class Preferences
{
    /// <summary>The store of the current scene's host.</summary>
    public static IPreferencesStore Current
    {
        get => Scene.RequireCurrent().Services.Preferences;
        set => Scene.RequireCurrent().Services.Preferences = value;
    }

    /// <summary>How long a host waits at exit for the last save to reach the disk.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Opens the store at <see cref="PreferencesLocation.Resolve(string?)"/> for the given command-line path
    /// (<c>--prefs PATH</c>, or null), for a host to put in its services. Its flushes are written on a background
    /// writer, so a save never stalls a frame; the host calls <see cref="FinishWrites"/> before it stops.
    /// </summary>
    public static PreferencesStore Open(string? commandLinePath) =>
        new(PreferencesLocation.Resolve(commandLinePath), writeInBackground: true);

    /// <summary>For a host that is stopping (exit, window closed): waits until every save of its store is on disk, at
    /// most <see cref="ExitWait"/>, and says so if that was not enough.</summary>
    public static void FinishWrites(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.WaitForWrites(ExitWait)) return;
        Log.Warning($"Preferences: the last save was still being written after {ExitWait.TotalSeconds:0} s at exit; " +
                    "the store keeps the save before it.");
    }
}
