namespace ShadowShot.Engine.Storage;

/// <summary>Where the preferences file lives.</summary>
public static class PreferencesLocation
{
    /// <summary>Environment variable holding the full path of the preferences file.</summary>
    public const string EnvironmentVariable = "SHADOWSHOT_PREFS";

    /// <summary>Folder under the per-user application-data folder.</summary>
    public const string AppFolderName = "ShadowShot";

    public const string FileName = "prefs.json";

    /// <summary>
    /// The preferences file to use, as a full path. Precedence: <paramref name="commandLinePath"/> (the desktop
    /// host's <c>--prefs PATH</c>), then the <c>SHADOWSHOT_PREFS</c> environment variable, then
    /// <c>ApplicationData/ShadowShot/prefs.json</c> (on Linux <c>~/.config/ShadowShot/prefs.json</c>).
    /// Empty or blank values count as not given.
    /// </summary>
    public static string Resolve(string? commandLinePath) =>
        Resolve(
            commandLinePath,
            Environment.GetEnvironmentVariable(EnvironmentVariable),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// Why <paramref name="path"/> cannot hold a store file, or null when it can as far as can be told before the
    /// first save: it names a folder, or a folder on its way is a regular file. Missing folders are fine; the first
    /// save creates them.
    /// </summary>
    public static string? Problem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"'{full}' is a folder, not a file name.";
        for (var folder = Path.GetDirectoryName(full); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (Directory.Exists(folder)) return null;
            if (File.Exists(folder)) return $"'{folder}' is a file, so '{full}' cannot be made under it.";
        }
        return null;
    }

    internal static string Resolve(string? commandLinePath, string? environmentPath, string? applicationDataFolder)
    {
        if (!string.IsNullOrWhiteSpace(commandLinePath)) return Path.GetFullPath(commandLinePath);
        if (!string.IsNullOrWhiteSpace(environmentPath)) return Path.GetFullPath(environmentPath);
        // No per-user folder (e.g. no HOME): fall back to the folder the game runs from rather than the
        // current directory, which can be anything.
        var root = string.IsNullOrWhiteSpace(applicationDataFolder) ? AppContext.BaseDirectory : applicationDataFolder;
        return Path.GetFullPath(Path.Combine(root, AppFolderName, FileName));
    }
}
