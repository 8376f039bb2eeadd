using System.Text.RegularExpressions;

namespace ShadowShot.Desktop.Tests;

/// <summary>The real window, clicked from outside the process with real pointer events.</summary>
public sealed partial class RealInputTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [RealInputFact]
    public void A_click_during_a_live_attempt_fires_a_shell()
    {
        using var game = new RunningGame(display.Name, "--level", "3", "--frames", "600", "--stats", "--prefs",
            Path.Combine(Path.GetTempPath(), $"shadowshot-input-{Guid.NewGuid():N}.json"));
        var window = Xdotool.FindGameWindow(display.Name, TimeSpan.FromSeconds(60));
        Assert.True(game.WaitForLine("Level 03: play", TimeSpan.FromSeconds(60)), $"play never began\n{game.Output}");
        Xdotool.Click(display.Name, window, 200, 300);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not finish\n{game.Output}");
        Assert.Equal(0, game.ExitCode);
        var stats = StatsLine().Match(game.Output);
        Assert.True(stats.Success, $"no stats line\n{game.Output}");
        Assert.True(int.Parse(stats.Groups["shells"].Value) >= 1, $"the click fired no shell\n{game.Output}");
    }

    [GeneratedRegex(@"stats: frames=\d+ shells=(?<shells>\d+) hits=\d+")]
    private static partial Regex StatsLine();
}
