using System.Diagnostics;

namespace ShadowShot.Desktop.Tests;

/// <summary>Sends real X input events with xdotool, as a player's mouse would.</summary>
internal static class Xdotool
{
    public static string? Path { get; } = Find();

    public const string MissingReason = "SKIPPED: xdotool is not installed (apt-get install xdotool), so no real input can be sent.";

    /// <summary>The window titled exactly "Shadow Shot", polled until it appears.</summary>
    public static string FindGameWindow(string display, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            var (code, output) = Run(display, "search", "--name", "^Shadow Shot$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id != null) return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException("The game window did not appear.");
    }

    /// <summary>True once no window titled "Shadow Shot" is left on the display (the one of a game that has just
    /// exited can outlive it briefly, and a search for the next game's would find it).</summary>
    public static bool WaitForNoGameWindow(string display, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (Run(display, "search", "--name", "^Shadow Shot$").Code == 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>Moves to a point of the window and clicks with a real press and release, a little apart so that
    /// the two land in different frames.</summary>
    public static void Click(string display, string window, int x, int y)
    {
        Check(Run(display, "mousemove", "--window", window, x.ToString(), y.ToString()));
        Thread.Sleep(100);
        Check(Run(display, "mousedown", "1"));
        Thread.Sleep(80);
        Check(Run(display, "mouseup", "1"));
    }

    /// <summary>The window's size in pixels.</summary>
    public static (int Width, int Height) Size(string display, string window)
    {
        var (code, output) = Run(display, "getwindowgeometry", "--shell", window);
        Check((code, output));
        int Read(string key) => int.Parse(output.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        return (Read("WIDTH"), Read("HEIGHT"));
    }

    /// <summary>Clicks the point that lies at fractions of the window's width and height, from its bottom-left
    /// corner as the interface measures them (the window shows the logical screen without bars at start-up).</summary>
    public static void ClickAt(string display, string window, float fromLeft, float fromBottom)
    {
        var (width, height) = Size(display, window);
        Click(display, window, (int)(fromLeft * width), (int)((1f - fromBottom) * height));
    }

    /// <summary>The window's place (its drawing area, as the game sees it) and size in pixels.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string display, string window)
    {
        var (code, output) = Run(display, "getwindowgeometry", "--shell", window);
        Check((code, output));
        int Read(string key) => int.Parse(output.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        return (Read("X"), Read("Y"), Read("WIDTH"), Read("HEIGHT"));
    }

    /// <summary>Runs an xdotool command on the display (windowsize, windowmove, windowminimize, windowactivate ...).</summary>
    public static void Do(string display, params string[] args) => Check(Run(display, args));

    public static void KeyTap(string display, string key)
    {
        Check(Run(display, "keydown", key));
        Thread.Sleep(100);
        Check(Run(display, "keyup", key));
    }

    static void Check((int Code, string Output) result)
    {
        if (result.Code != 0) throw new InvalidOperationException($"xdotool failed ({result.Code}): {result.Output}");
    }

    static (int Code, string Output) Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    static string? Find() => VirtualDisplay.FindOnPath("xdotool");
}
