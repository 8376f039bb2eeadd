using System.Runtime;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Desktop;

/// <summary>
/// The runtime's record of the methods a start compiled, kept in a folder beside the preferences file: the next start
/// compiles them on other cores while the window opens, instead of one by one on the way to the first frame. Started
/// once a display is known to be there, just before the window opens, so that a start refused earlier writes nothing.
/// The first start only records. A folder that cannot be made leaves the start as it was.
/// </summary>
internal static class StartupProfile
{
    public const string FolderSuffix = ".startup";
    public const string FileName = "startup.jitprofile";

    /// <summary>The folder for the preferences file given on the command line (or the per-user one).</summary>
    public static string FolderFor(string? prefsCommandLinePath)
    {
        var prefs = PreferencesLocation.Resolve(prefsCommandLinePath);
        return Path.Combine(Path.GetDirectoryName(prefs) ?? ".", Path.GetFileNameWithoutExtension(prefs) + FolderSuffix);
    }

    public static void Start(string? prefsCommandLinePath)
    {
        try
        {
            var folder = FolderFor(prefsCommandLinePath);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the start's speed depends on it.
        }
    }
}
