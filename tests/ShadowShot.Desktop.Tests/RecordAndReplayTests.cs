/*
 * Runs the game as a separate process and compares the result line it prints across recording,
 * replay in the window and replay on the headless host. RunRecording plays a short attempt with
 * outside clicks, and ResultLine extracts the text that the comparisons use. The other tests
 * replay a stored winning attempt against two progress files and feed the game a malformed replay.
 * Each test works in temporary paths of its own and deletes them in a finally block, even when an
 * assertion fails.
 */
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Desktop.Tests;

/// <summary>An attempt played with real clicks in the window and recorded plays out the same when replayed in the
/// window and on the headless host.</summary>
[Collection(InProcessGameScenes.Name)]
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
            // Without a press and a release in the file, equal results would say nothing about
            // whether clicks are replayed.
            Assert.Contains(recording.Frames, f => f.Input.PointerPressed);
            Assert.Contains(recording.Frames, f => f.Input.PointerReleased);

            var replayed = GameProcess.Run(display.Name, TimeSpan.FromSeconds(90), "--replay", file, "--prefs", prefs);
            Assert.True(replayed.ExitCode == 0, replayed.Describe());
            Assert.Equal(recorded, ResultLine(replayed.Output));
            // The headless run gives null when the attempt has no result, so that case is turned
            // into the line expected from the window.
            Assert.Equal(recorded, AttemptReplay.Run(recording)?.ToString() ?? "result: none (no result before the end)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A replay is a check of a recorded attempt: even one that beats the best score writes no progress.</summary>
    [WindowFact]
    public void A_replay_of_a_winning_attempt_prints_its_result_and_leaves_saved_progress_as_it_was()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-replay-check-").FullName;
        try
        {
            var replay = StoredReplays.PathOf("level-00.replay");
            // The stored file carries its expected result as a comment line. Dropping the first
            // two characters turns "# result: ..." into "result: ...", the form that ResultLine
            // returns.
            var expected = File.ReadLines(replay).Last(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];
            var prefs = Path.Combine(folder, "prefs.json");
            var fresh = Path.Combine(folder, "fresh.json");
            File.WriteAllText(prefs, "{}");
            var before = File.ReadAllBytes(prefs);

            // The first pass starts from an existing progress file and the second from a path
            // where none exists, so both overwriting and creating would be noticed.
            foreach (var store in new[] { prefs, fresh })
            {
                var run = GameProcess.Run(display.Name, TimeSpan.FromSeconds(90), "--replay", replay, "--prefs", store);
                Assert.True(run.ExitCode == 0, run.Describe());
                Assert.Equal(expected, ResultLine(run.Output));
            }

            // Comparing bytes also catches a rewrite that means the same but is formatted
            // differently. The list below covers the other case, as fresh.json must be absent from
            // it.
            Assert.Equal(before, File.ReadAllBytes(prefs));
            // No progress was written; the leaderboards beside it (their own files) took the clear, as a played one.
            Assert.Equal(["players.json", "prefs.json", "scores.db"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// No display is passed, so the refusal has to come from reading the file. The unknown event
    /// stands on the fifth line of the text, after four header lines, and the message must name
    /// that line.
    /// </summary>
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

    /// <summary>
    /// Records an attempt and returns its result line. The window is found first and the play line
    /// awaited before clicking, because earlier clicks would not land in the attempt. The exit code
    /// is read only after the exit has been confirmed, and disposal kills a game that is still
    /// running.
    /// </summary>
    string RunRecording(string file, string prefs)
    {
        using var game = new RunningGame(display.Name, "--level", "3", "--frames", "420", "--record", file, "--prefs", prefs);
        var window = Xdotool.FindGameWindow(display.Name, TimeSpan.FromSeconds(60));
        Assert.True(game.WaitForLine("Level 03: play", TimeSpan.FromSeconds(60)), $"play never began\n{game.Output}");
        Xdotool.Click(display.Name, window, 150, 500);
        Xdotool.Click(display.Name, window, 260, 400);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not finish\n{game.Output}");
        Assert.True(game.ExitCode == 0, game.Output);
        return ResultLine(game.Output);
    }

    /// <summary>
    /// Takes the last matching line and strips a carriage return, so line endings do not affect
    /// comparisons. Output without a result line makes Last throw, which fails the calling test.
    /// </summary>
    static string ResultLine(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Last(l => l.StartsWith("result: ", StringComparison.Ordinal));
}
