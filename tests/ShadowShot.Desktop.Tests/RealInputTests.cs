using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace ShadowShot.Desktop.Tests;

/// <summary>The real window, clicked from outside the process with real pointer events.</summary>
public sealed partial class RealInputTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [RealInputFact]
    public void A_click_during_a_live_attempt_fires_a_shell()
    {
        var output = new StringBuilder();
        var playing = new ManualResetEventSlim();
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var arg in new[] { GameProcess.ExecutablePath, "--level", "3", "--frames", "600", "--stats", "--prefs", Path.Combine(Path.GetTempPath(), $"shadowshot-input-{Guid.NewGuid():N}.json") })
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
            Xdotool.Click(display.Name, window, 200, 300);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not finish\n{output}");
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            var stats = StatsLine().Match(output.ToString());
            Assert.True(stats.Success, $"no stats line\n{output}");
            Assert.True(int.Parse(stats.Groups["shells"].Value) >= 1, $"the click fired no shell\n{output}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [GeneratedRegex(@"stats: frames=\d+ shells=(?<shells>\d+) hits=\d+")]
    private static partial Regex StatsLine();

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
