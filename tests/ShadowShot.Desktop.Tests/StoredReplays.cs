/*
 * Finds a stored replay by walking up from the test binaries' folder until some parent holds it
 * under the game tests' Replays folder, and throws when the root is passed without a match.
 */
namespace ShadowShot.Desktop.Tests;

/// <summary>The stored solutions of the levels, kept with the game's tests.</summary>
internal static class StoredReplays
{
    public static string PathOf(string file)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "tests", "ShadowShot.Game.Tests", "Replays", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The stored replays were not found above the test folder.", file);
    }
}
