/*
 * Loads each level's input recording from the Replays folder beside the test binaries, runs it
 * through AttemptReplay and compares the outcome with the result line stored in the same file. The
 * text comparison covers whatever the outcome prints, and the score is also recomputed from time,
 * hits and pieces. A second test shows that a replay can fail to clear.
 */
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.Autoplay;

/// <summary>Every level keeps the automated player's solution as a replay; a change of scene values that breaks a
/// level, or changes how it plays out, fails here.</summary>
public class ReplayTests
{
    public static TheoryData<int> EveryLevel => [.. Enumerable.Range(0, GVar.maxLev)];

    static string PathOf(int level) => Path.Combine(AppContext.BaseDirectory, "Replays", $"level-{level:00}.replay");

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_stored_solution_still_clears_its_level_with_the_recorded_time_hits_and_score(int level)
    {
        var path = PathOf(level);
        var recording = InputRecording.Load(path);
        Assert.Equal(level, recording.Level);
        Assert.Equal(1f / 60f, recording.FrameDelta);
        // Slicing off the first two characters drops "# ", leaving text that starts with "result:
        // " as the outcome prints it; Single throws when a file has no such line or several.
        var recorded = File.ReadLines(path).Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];

        var outcome = AttemptReplay.Run(recording);

        Assert.NotNull(outcome);
        Assert.True(outcome.Value.Cleared, $"level {level}: {outcome}");
        Assert.Equal(recorded, outcome.Value.ToString());
        Assert.Equal(ShadowShot.Game.UI.UIMain.GetScore((float)outcome.Value.Time, outcome.Value.Hits, outcome.Value.Pieces), outcome.Value.Score);
    }

    [Fact]
    public void A_solution_cut_short_or_played_on_another_level_does_not_clear()
    {
        var recording = InputRecording.Load(PathOf(0));
        var cut = new InputRecording { Level = 0, FrameDelta = recording.FrameDelta };
        foreach (var (frame, input) in recording.Frames)
            if (frame < recording.FrameCount - 20) cut.Record(frame, input);
        cut.FrameCount = recording.FrameCount - 20;
        Assert.Null(AttemptReplay.Run(cut));

        recording.Level = 13;
        // No outcome gives null here, which passes just as an uncleared outcome does.
        Assert.NotEqual(true, AttemptReplay.Run(recording)?.Cleared);
    }
}
