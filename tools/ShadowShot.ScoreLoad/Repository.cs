namespace ShadowShot.ScoreLoad;

/// <summary>Where the pass finds the server it runs and the stored solutions: in the repository this was built in.</summary>
public static class Repository
{
    public static string Root()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "ShadowShot.sln"))) return folder.FullName;
        throw new InvalidOperationException("not inside the repository (no ShadowShot.sln above the program)");
    }

    /// <summary>The server built in the same configuration as this program.</summary>
    public static string ServerDll()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
            ? "Release" : "Debug";
        var path = Path.Combine(Root(), "src", "ShadowShot.Services", "bin", configuration, "net10.0", "ShadowShot.Services.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"the server is not built ({path})");
    }

    public static string ReplayFolder() => Path.Combine(Root(), "tests", "ShadowShot.Game.Tests", "Replays");
}
