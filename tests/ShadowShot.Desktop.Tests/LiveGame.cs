using System.Text.RegularExpressions;

namespace ShadowShot.Desktop.Tests;

/// <summary>The game in a window of its own, with a fresh preferences file (in a folder of its own, where the boards
/// and the players' identities go too) and the statistics line on, driven by a test through real X input and read
/// back through what it prints.</summary>
internal sealed partial class LiveGame : IDisposable
{
    readonly RunningGame game;
    readonly string folder;
    readonly bool ownsFolder;
    readonly string prefs;

    public LiveGame(string display, params string[] args) : this(display, null, null, args)
    {
    }

    LiveGame(string display, string? workingDirectory, string? dataFolder, string[] args)
    {
        ownsFolder = dataFolder == null;
        folder = dataFolder ?? Directory.CreateTempSubdirectory("shadowshot-live-").FullName;
        prefs = Path.Combine(folder, "prefs.json");
        Display = display;
        game = new RunningGame(display, new Dictionary<string, string?>(), workingDirectory, [.. args, "--stats", "--prefs", prefs]);
        Window = Xdotool.FindGameWindow(display, TimeSpan.FromSeconds(60));
    }

    /// <summary>The game run in <paramref name="workingDirectory"/>, where it writes what it writes by relative path.</summary>
    public static LiveGame InFolder(string display, string workingDirectory, params string[] args) => new(display, workingDirectory, null, args);

    /// <summary>The game with its preferences in <paramref name="dataFolder"/> (which the caller keeps), where its boards
    /// and players' identities are too.</summary>
    public static LiveGame WithData(string display, string dataFolder, params string[] args) => new(display, null, dataFolder, args);

    public string Display { get; }
    public string Window { get; }
    public string Output => game.Output;

    public bool WaitForLine(string start, TimeSpan within) => game.WaitForLine(start, within);

    /// <summary>True once <paramref name="count"/> lines starting with <paramref name="start"/> have come.</summary>
    public bool WaitForLines(string start, int count, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (Output.Split('\n').Count(l => l.StartsWith(start, StringComparison.Ordinal)) < count)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    public void ClickAt(float fromLeft, float fromBottom) => Xdotool.ClickAt(Display, Window, fromLeft, fromBottom);

    /// <summary>Waits for the run to end and returns its statistics line, field by field.</summary>
    public IReadOnlyDictionary<string, string> Finish(TimeSpan within)
    {
        Assert.True(game.WaitForExit(within), $"the game did not finish\n{Output}");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{Output}");
        var line = Output.Split('\n').LastOrDefault(l => l.StartsWith("stats: ", StringComparison.Ordinal));
        Assert.True(line != null, $"no stats line\n{Output}");
        return Field().Matches(line).ToDictionary(m => m.Groups["key"].Value, m => m.Groups["value"].Value.Trim());
    }

    [GeneratedRegex(@"(?<key>[a-z]+)=(?<value>[^=]*?)(?=\s+[a-z]+=|\s*$)")]
    private static partial Regex Field();

    public void Dispose()
    {
        game.Dispose();
        if (!ownsFolder) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
