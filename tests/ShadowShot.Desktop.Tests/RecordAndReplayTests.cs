using System.Diagnostics;
using System.Text;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Desktop.Tests;

/// <summary>An attempt played with real clicks in the window and recorded plays out the same when replayed in the
/// window and on the headless host.</summary>
public sealed class RecordAndReplayTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [RealInputFact]
    public void A_recorded_attempt_replays_to_the_same_result_in_the_window_and_headless()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-replay-").FullName;
        try
        {
            var file = Path.Combine(folder, "attempt.replay");
            var prefs = Path.Combine(folder, "prefs.json");
            var recorded = RunRecording(file, prefs);
            var recording = InputRecording.Load(file);
            Assert.Equal(3, recording.Level);
            Assert.Contains(recording.Frames, f => f.Input.PointerPressed);
            Assert.Contains(recording.Frames, f => f.Input.PointerReleased);

            var replayed = GameProcess.Run(display.Name, TimeSpan.FromSeconds(90), "--replay", file, "--prefs", prefs);
            Assert.True(replayed.ExitCode == 0, replayed.Describe());
            Assert.Equal(recorded, ResultLine(replayed.Output));
            Assert.Equal(recorded, AttemptReplay.Run(recording)?.ToString() ?? "result: none (no result before the end)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_replay_file_that_cannot_be_read_is_refused_with_its_line()
    {
        var file = Path.Combine(Path.GetTempPath(), $"shadowshot-bad-{Guid.NewGuid():N}.replay");
        File.WriteAllText(file, "shadowshot-replay 1\nlevel 3\nframe-delta 0.016666668\nframes 9\n4 wobble\n");
        try
        {
            var result = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--replay", file);
            Assert.Equal(2, result.ExitCode);
            Assert.Contains("line 5: unknown event 'wobble'", result.Errors, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    string RunRecording(string file, string prefs)
    {
        var output = new StringBuilder();
        var playing = new ManualResetEventSlim();
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var arg in new[] { GameProcess.ExecutablePath, "--level", "3", "--frames", "420", "--record", file, "--prefs", prefs })
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display.Name;
        using var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("Level 03: play", StringComparison.Ordinal)) playing.Set();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdotool.FindGameWindow(display.Name, TimeSpan.FromSeconds(60));
            Assert.True(playing.Wait(TimeSpan.FromSeconds(60)), $"play never began\n{output}");
            Xdotool.Click(display.Name, window, 150, 500);
            Xdotool.Click(display.Name, window, 260, 400);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not finish\n{output}");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, output.ToString());
            return ResultLine(output.ToString());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    static string ResultLine(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Last(l => l.StartsWith("result: ", StringComparison.Ordinal));

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
