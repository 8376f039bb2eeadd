using System.Globalization;

namespace ShadowShot.Desktop.Tests;

/// <summary>The cues come out of the real sound device: the game plays into a null sink of a real sound server while
/// its monitor is recorded, and every cue the game reports is heard in the recording at its moment, with silence
/// everywhere else.</summary>
public sealed class SoundTests(VirtualDisplay display, SoundServer sound) : IClassFixture<VirtualDisplay>, IClassFixture<SoundServer>
{
    /// <summary>Analysis windows of 10 ms.</summary>
    const int Window = NullSink.Rate / 100;

    /// <summary>How far from its reported moment a cue may begin, in windows (sound arrives some 30 to 40 ms late).</summary>
    const int Slack = 8;

    const float Loud = 0.004f;

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SoundFact]
    public void Every_cue_of_the_pages_and_of_an_attempt_that_fires_hits_and_wins_is_heard_at_its_moment()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-sound-").FullName;
        try
        {
            using var sink = sound.CreateSink();
            using var recording = sink.Record();
            Thread.Sleep(500);

            // The pages, by real keys: Start (a click), then the level arrows (the selection cue, even when held in place).
            string pagesOutput;
            using (var game = new RunningGame(display.Name, sink.Environment, "--frames", "420", "--cue-log", "--prefs", Path.Combine(folder, "pages.json")))
            {
                Xdotool.FindGameWindow(display.Name, Patience);
                Thread.Sleep(1500);
                Xdotool.KeyTap(display.Name, "Return");
                Thread.Sleep(1500);
                Xdotool.KeyTap(display.Name, "Right");
                Thread.Sleep(600);
                Xdotool.KeyTap(display.Name, "Left");
                Assert.True(game.WaitForExit(Patience), $"the game did not finish\n{game.Output}");
                pagesOutput = game.Output;
            }
            // A scripted attempt: level 00's stored solution fires, hits, snaps the piece home and wins a new best.
            var attempt = GameProcess.Run(display.Name, Patience, sink.Environment,
                "--replay", StoredReplays.PathOf("level-00.replay"), "--cue-log", "--prefs", Path.Combine(folder, "attempt.json"));
            Assert.True(attempt.ExitCode == 0, attempt.Describe());
            Assert.Contains("result: level 00 cleared", attempt.Output, StringComparison.Ordinal);
            Thread.Sleep(800);
            var samples = recording.Stop();

            Assert.DoesNotContain("No audio device", pagesOutput + attempt.Errors, StringComparison.Ordinal);
            var cues = Cues(pagesOutput).Concat(Cues(attempt.Output)).ToList();
            Assert.Equal(
                ["ButtonClick", "Coincide", "Hit", "LevelSelect", "NewScore"],
                cues.Select(c => c.Name).Distinct().Order(StringComparer.Ordinal));
            AssertHeardAtTheirMoments(samples, recording.Started, cues);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static void AssertHeardAtTheirMoments(float[] samples, DateTime recordingStarted, List<(string Name, double Ms)> cues)
    {
        var energy = Enumerable.Range(0, samples.Length / Window)
            .Select(w => MathF.Sqrt(samples.AsSpan(w * Window, Window).ToArray().Average(s => s * s)))
            .ToArray();
        var loud = energy.Select(e => e > Loud).ToArray();
        var first = Array.IndexOf(loud, true);
        Assert.True(first >= 0, $"the recording of {samples.Length / (float)NullSink.Rate:0.0} s is silent: no cue was heard");

        // The first cue places the recording on the game's clock; it must lie where the recording's own start puts it.
        var startMs = (recordingStarted - DateTime.UnixEpoch).TotalMilliseconds;
        double WindowOf(double ms) => first + (ms - cues[0].Ms) / 10.0;
        var lag = first * 10.0 - (cues[0].Ms - startMs);
        Assert.InRange(lag, -200.0, 600.0);

        var report = string.Join("\n", cues.Select(c => $"{c.Name} expected at window {WindowOf(c.Ms):0}"));
        foreach (var (name, ms) in cues)
        {
            // Heard: a loud window near its moment, at least twice as loud as just before the moment (so a cue that
            // starts while another one fades is still told apart).
            var at = (int)Math.Round(WindowOf(ms));
            var before = at - Slack / 2 - 1 >= 0 ? energy[at - Slack / 2 - 1] : 0f;
            var heard = Enumerable.Range(at - Slack / 2, Slack + 1).Any(w => w >= 0 && w < loud.Length && loud[w] && energy[w] > 2f * before);
            Assert.True(heard, $"{name} at {ms:0} ms (window {at}) is not heard\n{report}\n{Loudness(energy, at)}");
        }

        // Silence elsewhere: every loud window lies within a cue, from its moment to its length after.
        var lengths = ShadowShot.Game.SceneSetup.SoundCues.Create().ToDictionary(c => c.Name, c => c.LengthSeconds * 100.0);
        for (var w = 0; w < loud.Length; w++)
        {
            if (!loud[w]) continue;
            var explained = cues.Any(c => w >= WindowOf(c.Ms) - Slack && w <= WindowOf(c.Ms) + lengths[c.Name] + Slack);
            Assert.True(explained, $"sound at window {w} ({energy[w]:0.0000} RMS) where no cue was played\n{report}");
        }
    }

    static string Loudness(float[] energy, int at) =>
        string.Join(" ", Enumerable.Range(at - 20, 41).Where(w => w >= 0 && w < energy.Length).Select(w => $"{w}:{energy[w]:0.000}"));

    static IEnumerable<(string Name, double Ms)> Cues(string output) =>
        output.Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("cue: ", StringComparison.Ordinal))
            .Select(l => l["cue: ".Length..].Split(" at "))
            .Select(p => (p[0], double.Parse(p[1], CultureInfo.InvariantCulture)));
}
