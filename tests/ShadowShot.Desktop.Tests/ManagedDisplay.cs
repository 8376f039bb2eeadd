using System.Diagnostics;

namespace ShadowShot.Desktop.Tests;

/// <summary>A virtual display of its own (never the session's) with the openbox window manager on it, for the tests
/// that minimize, restore, move or close the window as a player does through the window manager.</summary>
public sealed class ManagedDisplay : IDisposable
{
    readonly VirtualDisplay display = new(allowSession: false);
    readonly Lock gate = new();
    Process? manager;

    public const string MissingReason = "SKIPPED: no window manager: the tests that minimize, move and close the window need Xvfb, openbox, wmctrl and xdotool (apt-get install xvfb openbox wmctrl xdotool).";

    public static bool CanProvide =>
        VirtualDisplay.FindXvfb() != null && VirtualDisplay.FindOnPath("openbox") != null &&
        VirtualDisplay.FindOnPath("wmctrl") != null && Xdotool.Path != null;

    /// <summary>The DISPLAY value; starts Xvfb and openbox on first use.</summary>
    public string Name
    {
        get
        {
            lock (gate)
            {
                var name = display.Name;
                if (manager == null) StartManager(name);
                return name;
            }
        }
    }

    void StartManager(string name)
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("openbox")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--sm-disable");
        start.Environment["DISPLAY"] = name;
        manager = Process.Start(start)!;
        manager.OutputDataReceived += (_, _) => { };
        manager.ErrorDataReceived += (_, _) => { };
        manager.BeginOutputReadLine();
        manager.BeginErrorReadLine();
        // openbox is up once it answers as the window manager.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Wmctrl(name, "-m").Code != 0)
        {
            if (manager.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("openbox did not start.");
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs wmctrl on this display.</summary>
    public (int Code, string Output) Wmctrl(params string[] args) => Wmctrl(Name, args);

    static (int Code, string Output) Wmctrl(string name, params string[] args)
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("wmctrl")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = name;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (manager is { HasExited: false })
            {
                manager.Kill();
                manager.WaitForExit(5000);
            }
            manager?.Dispose();
            manager = null;
            display.Dispose();
        }
    }
}
