using System.Diagnostics;
using System.Text;

namespace ShadowShot.Desktop.Tests;

/// <summary>The built executable running in a display while a test drives it: its output is collected as it comes,
/// a test can wait for a line, and disposing kills a game that is still running.</summary>
internal sealed class RunningGame : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly List<(string Prefix, ManualResetEventSlim Seen)> waits = [];

    public RunningGame(string display, params string[] args)
        : this(display, new Dictionary<string, string?>(), args)
    {
    }

    public RunningGame(string display, IReadOnlyDictionary<string, string?> environment, params string[] args)
        : this(display, environment, null, args)
    {
    }

    /// <summary>As <see cref="RunningGame(string, IReadOnlyDictionary{string, string?}, string[])"/>, in
    /// <paramref name="workingDirectory"/> (the tests' folder when null).</summary>
    public RunningGame(string display, IReadOnlyDictionary<string, string?> environment, string? workingDirectory, string[] args)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameProcess.ExecutablePath);
        foreach (var arg in GameProcess.WithoutAdsUnlessAsked(args)) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment)
        {
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(e.Data, stdout: true);
        process.ErrorDataReceived += (_, e) => Take(e.Data, stdout: false);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, standard output and error interleaved.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public int ExitCode => process.ExitCode;

    /// <summary>True once a line of standard output starting with <paramref name="prefix"/> has come (or had come).</summary>
    public bool WaitForLine(string prefix, TimeSpan within)
    {
        var seen = new ManualResetEventSlim();
        lock (output)
        {
            if (Output.Split('\n').Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) return true;
            waits.Add((prefix, seen));
        }
        return seen.Wait(within);
    }

    public bool WaitForExit(TimeSpan within)
    {
        if (!process.WaitForExit(within)) return false;
        process.WaitForExit();
        return true;
    }

    void Take(string? line, bool stdout)
    {
        if (line == null) return;
        lock (output)
        {
            output.AppendLine(line);
            if (!stdout) return;
            foreach (var (prefix, seen) in waits)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) seen.Set();
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
