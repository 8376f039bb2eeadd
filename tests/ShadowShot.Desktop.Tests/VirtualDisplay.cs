using System.Diagnostics;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// An X display for windows opened by tests: the session's own when DISPLAY is set, or else a virtual one from
/// Xvfb, started on a display number that Xvfb picks itself and stopped when the tests are done.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process? server;

    public VirtualDisplay()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
        {
            Name = own;
            return;
        }
        var xvfb = FindXvfb() ?? throw new InvalidOperationException(NoDisplayReason);
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: Xvfb chooses a free display number and writes it on the given descriptor once it is ready.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var read = server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(read.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number within 20 seconds.");
        }
        Name = ":" + read.Result.Trim();
    }

    /// <summary>The DISPLAY value for child processes.</summary>
    public string Name { get; } = "";

    public const string NoDisplayReason = "SKIPPED: no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).";

    /// <summary>Whether a window can be had: checked when tests are discovered.</summary>
    public static bool CanProvide =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() != null;

    static string? FindXvfb()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
