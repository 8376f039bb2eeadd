using System.Diagnostics;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// Real X input sent at chosen moments: one xdotool process for a whole burst, reading its commands from standard
/// input and carrying each out as it comes, and the test writing each command when its moment has come. The game
/// runs whole frames of 1/60 s on real time, so an event sent half a frame before a frame reads the devices lands in
/// that frame. xdotool's own <c>sleep</c> between events drifts (each key event adds its typing delay, every event some
/// overhead: a frame in about three seconds), so the moments are kept by this side of the pipe.
/// </summary>
internal sealed class TimedInput : IDisposable
{
    readonly Process process;

    public TimedInput(string display)
    {
        var start = new ProcessStartInfo(Xdotool.Path!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-");
        start.Environment["DISPLAY"] = display;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Errors) Errors.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What xdotool complained of, if anything.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Waits until <paramref name="due"/> (UTC) and sends <paramref name="command"/> (an xdotool command
    /// line); a moment already past sends it at once. Returns how late it went, in milliseconds.</summary>
    public double At(DateTime due, string command)
    {
        // Sleep to within two milliseconds of the moment (the sleep is no finer than about one), then spin.
        for (var left = due - DateTime.UtcNow; left > TimeSpan.FromMilliseconds(2); left = due - DateTime.UtcNow)
            Thread.Sleep(left - TimeSpan.FromMilliseconds(2));
        while (DateTime.UtcNow < due) Thread.SpinWait(20);
        var late = (DateTime.UtcNow - due).TotalMilliseconds;
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        return late;
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5000)) process.Kill();
        }
        catch (IOException)
        {
            // xdotool is gone already.
        }
        process.WaitForExit();
        process.Dispose();
    }
}
