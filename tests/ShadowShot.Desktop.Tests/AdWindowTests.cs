using System.Text.Json;

namespace ShadowShot.Desktop.Tests;

/// <summary>The house ads in the real window, driven with real pointer events.</summary>
public sealed class AdWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    const string OldStamp = "01/01/2026 00:00:00";
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-ads-").FullName;

    string Prefs(string stamp)
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, string> { ["TimeIad"] = stamp }));
        return path;
    }

    static string? StoredStamp(string prefs) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(prefs))!.GetValueOrDefault("TimeIad");

    [RealInputFact]
    public void After_a_result_past_the_threshold_the_interstitial_shows_and_its_close_button_returns_to_the_result_panel()
    {
        var prefs = Prefs(OldStamp);
        // Level 3's pieces fall onto the red line by themselves: the attempt fails and its result comes up.
        using var game = new RunningGame(display.Name, "--level", "3", "--ads", "test", "--frames", "1500", "--stats", "--prefs", prefs);
        var window = Xdotool.FindGameWindow(display.Name, Patience);
        Assert.True(game.WaitForLine("mcha=", Patience), $"no pacing check\n{game.Output}");
        Assert.True(game.WaitForLine("展示插屏", TimeSpan.FromSeconds(10)), $"the transition never reached the show\n{game.Output}");
        Assert.True(game.WaitForLine("House ad on screen: Interstitial", TimeSpan.FromSeconds(10)), $"no interstitial\n{game.Output}");
        Assert.True(game.WaitForLine("House ad can be closed: Interstitial", TimeSpan.FromSeconds(15)), $"no close button\n{game.Output}");

        // The close button, 44 dp square 14 dp in from the top right corner of the 540 by 960 screen.
        Xdotool.ClickAt(display.Name, window, (540f - 36f) / 540f, (960f - 36f) / 960f);
        Assert.True(game.WaitForLine("Interstitial ad closed.", TimeSpan.FromSeconds(10)), $"the click did not close the ad\n{game.Output}");
        Assert.True(game.WaitForLine("House ad off screen: Interstitial.", TimeSpan.FromSeconds(5)));

        // The result panel is back and takes clicks: its Levels button (centred at 157, 570 from the top left of the
        // 540 by 960 screen, the interface lifted above the banner) leaves for the select page.
        Thread.Sleep(500);
        Xdotool.ClickAt(display.Name, window, 157f / 540f, 1f - 570f / 960f);
        Assert.True(game.WaitForExit(Patience), $"the game did not finish\n{game.Output}");
        Assert.Equal(0, game.ExitCode);
        var stats = game.Output.Split('\n').Last(l => l.StartsWith("stats: ", StringComparison.Ordinal));
        Assert.Contains("page=select", stats, StringComparison.Ordinal);

        var stamp = StoredStamp(prefs);
        Assert.NotEqual(OldStamp, stamp);
        var moved = DateTime.ParseExact(stamp!, "MM/dd/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(moved, DateTime.Now.AddMinutes(-5), DateTime.Now.AddMinutes(1));
    }

    [WindowFact]
    public void With_ads_off_there_is_no_network_and_the_game_says_so_once()
    {
        var prefs = Prefs(OldStamp);
        var run = GameProcess.Run(display.Name, Patience, "--ads", "off", "--frames", "30", "--prefs", prefs);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(1, run.Output.Split('\n').Count(l => l.TrimEnd('\r') == "No ad network: ads are off and the game plays on without them."));
        Assert.DoesNotContain("Requesting", run.Output, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
