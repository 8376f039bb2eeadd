/*
 * Plays a recorded input file on the device profile named in its file name and checks that the
 * level still clears with the same result. The recording carries the expected result in a line of
 * its own.
 */
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.Tests.Devices;

/// <summary>Solutions recorded on a device's screen (level-NN.DEVICE.replay), played back on that device.</summary>
public class DeviceReplayTests
{
    [Theory]
    [InlineData(3, "ios-notch-1125x2436")]
    public void A_solution_recorded_on_a_notched_phone_still_clears_there_with_its_recorded_result(int level, string device)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Replays", $"level-{level:00}.{device}.replay");
        var recording = InputRecording.Load(path);
        // Exactly one result line is required. The slice drops just "# ", so the compared text
        // still begins with "result: ", as the outcome's ToString must.
        var recorded = File.ReadLines(path).Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];
        var profile = DeviceProfiles.Load().Find(device)!;

        var outcome = AttemptReplay.Run(recording, profile);

        Assert.NotNull(outcome);
        Assert.True(outcome.Value.Cleared, $"level {level} on {device}: {outcome}");
        Assert.Equal(recorded, outcome.Value.ToString());
    }
}
