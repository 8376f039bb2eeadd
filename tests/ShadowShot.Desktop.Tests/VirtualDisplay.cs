using System.Diagnostics;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// An X display for windows opened by tests: the session's own when DISPLAY is set, or else a virtual one from
/// Xvfb, started on a display number that Xvfb picks itself when a test first asks for it, and stopped when the tests
/// are done. Making the fixture never fails, so the tests of a class that need no window run without one.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Lock gate = new();
    Process? server;
    string? name;

    public VirtualDisplay()
        : this(allowSession: true)
    {
    }

    /// <summary>Without <paramref name="allowSession"/> it always starts Xvfb of its own, never using the session's
    /// display (for tests that start a window manager on it).</summary>
    internal VirtualDisplay(bool allowSession) => name = allowSession ? NonEmpty(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    /// <summary>The DISPLAY value for child processes; starts Xvfb on first use. Throws, with the reason, when no
    /// display can be had.</summary>
    public string Name
    {
        get
        {
            lock (gate) return name ??= StartXvfb();
        }
    }

    public const string NoDisplayReason = "SKIPPED: no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).";

    /// <summary>Whether a window can be had: checked when tests are discovered.</summary>
    public static bool CanProvide => NonEmpty(Environment.GetEnvironmentVariable("DISPLAY")) != null || FindXvfb() != null;

    string StartXvfb()
    {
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
            Stop();
            throw new InvalidOperationException("Xvfb did not report a display number within 20 seconds.");
        }
        return ":" + read.Result.Trim();
    }

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    internal static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static string? FindXvfb() => FindOnPath("Xvfb");

    void Stop()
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
        server = null;
    }

    public void Dispose()
    {
        lock (gate) Stop();
    }
}
