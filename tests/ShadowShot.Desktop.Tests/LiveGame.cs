using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace ShadowShot.Desktop.Tests;

/// <summary>The real executable running in a window while a test drives it from outside and reads what it prints.</summary>
internal sealed partial class LiveGame : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly string prefs = Path.Combine(Path.GetTempPath(), $"shadowshot-live-{Guid.NewGuid():N}.json");

    public LiveGame(string display, params string[] args)
    {
        Display = display;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameProcess.ExecutablePath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var arg in new[] { "--stats", "--prefs", prefs }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Window = Xdotool.FindGameWindow(display, TimeSpan.FromSeconds(60));
    }

    public string Display { get; }
    public string Window { get; }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool WaitForLine(string start, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Split('\n').Any(l => l.StartsWith(start, StringComparison.Ordinal))) return true;
            if (process.HasExited) return false;
            Thread.Sleep(50);
        }
        return false;
    }

    public void ClickAt(float fromLeft, float fromBottom) => Xdotool.ClickAt(Display, Window, fromLeft, fromBottom);

    /// <summary>Waits for the run to end and returns its statistics line, field by field.</summary>
    public IReadOnlyDictionary<string, string> Finish(TimeSpan within)
    {
        Assert.True(process.WaitForExit(within), $"the game did not finish\n{Output}");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{Output}");
        var line = Output.Split('\n').LastOrDefault(l => l.StartsWith("stats: ", StringComparison.Ordinal));
        Assert.True(line != null, $"no stats line\n{Output}");
        return Field().Matches(line).ToDictionary(m => m.Groups["key"].Value, m => m.Groups["value"].Value.Trim());
    }

    [GeneratedRegex(@"(?<key>[a-z]+)=(?<value>[^=]*?)(?=\s+[a-z]+=|\s*$)")]
    private static partial Regex Field();

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        File.Delete(prefs);
    }
}
