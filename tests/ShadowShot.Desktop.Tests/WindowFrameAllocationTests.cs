using System.Globalization;
using System.Text.RegularExpressions;

namespace ShadowShot.Desktop.Tests;

/// <summary>The window's own work in a frame (drawing the world, the interface with its changing timer, the overlays
/// and the device chrome, presenting) allocates nothing once play is warm; the scene's frame is held to the same by
/// the game's steady-frame test.</summary>
public sealed partial class WindowFrameAllocationTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void A_replayed_attempt_on_the_busiest_level_with_firing_allocates_nothing_in_the_windows_own_work()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-window-allocations-").FullName;
        try
        {
            // The stored clear of level 13: about 19 s of play, the cannon dragged and firing, pieces knocked about,
            // the timer's text and its shadow changing every 0.1 s.
            var run = GameProcess.Run(display.Name, TimeSpan.FromSeconds(120), "--replay", StoredReplays.PathOf("level-13.replay"),
                "--frame-allocations", "--prefs", Path.Combine(folder, "prefs.json"));
            Assert.True(run.ExitCode == 0, run.Describe());
            var line = Meter().Match(run.Output);
            Assert.True(line.Success, run.Describe());
            var frames = long.Parse(line.Groups["frames"].Value, CultureInfo.InvariantCulture);
            // Window frames, each running the scene frames that are due: fewer on a loaded machine.
            Assert.True(frames >= 300, $"only {frames} window frames of play were measured\n{run.Describe()}");
            Assert.True(line.Groups["window"].Value == "0", line.Value);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex(@"frame allocations: window (?<window>\d+) bytes, game frame \d+ bytes, in (?<frames>\d+) frames of play")]
    private static partial Regex Meter();
}
