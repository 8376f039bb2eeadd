using System.Diagnostics;
using System.Globalization;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Autoplay;

/// <summary>How fast the headless host plays: stored replays played back whole (scene build included), as simulated
/// game seconds per wall-clock second on one thread.</summary>
/// <remarks>One round plays every replay once. Rounds run first unmeasured until the code has settled (tiered
/// compilation), then measured ones for long enough that the median of the rounds holds still on a busy machine;
/// min and max show how far single rounds strayed. A replay recorded on a device (its device line) plays on that
/// device, as the server plays it.</remarks>
internal static class HeadlessSpeed
{
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    const int MinWarmUpRounds = 3;

    public static int Measure(string folder, int rounds)
    {
        var files = Directory.GetFiles(folder, "*.replay").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"ShadowShot.Autoplay: no .replay files in '{folder}'.");
            return 2;
        }
        var recordings = files.Select(InputRecording.Load).ToArray();
        // Each plays on the device it names, as the server plays it.
        var devices = recordings.Select(AttemptReplay.DeviceOf).ToArray();
        var outcomes = new AttemptOutcome?[files.Length];
        var warm = Stopwatch.StartNew();
        for (var round = 0; round < MinWarmUpRounds || warm.Elapsed < WarmUp; round++)
            for (var i = 0; i < recordings.Length; i++) outcomes[i] = AttemptReplay.Run(recordings[i], devices[i]);
        var warmUp = warm.Elapsed;

        var game = recordings.Select(r => r.FrameCount * (double)r.FrameDelta).ToArray();
        var replayMs = new double[files.Length][];
        var roundSpeed = new double[rounds];
        for (var i = 0; i < files.Length; i++) replayMs[i] = new double[rounds];
        for (var round = 0; round < rounds; round++)
        {
            var wall = 0.0;
            for (var i = 0; i < recordings.Length; i++)
            {
                var clock = Stopwatch.StartNew();
                AttemptReplay.Run(recordings[i], devices[i]);
                var seconds = clock.Elapsed.TotalSeconds;
                replayMs[i][round] = seconds * 1000;
                wall += seconds;
            }
            roundSpeed[round] = game.Sum() / wall;
        }

        Console.WriteLine($"replay                               game(s)  median wall(ms)  result");
        for (var i = 0; i < files.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(files[i]),-36} {game[i],7:0.00} {Median(replayMs[i]),16:0.00}  {outcomes[i]?.ToString() ?? "result: none"}"));
        Array.Sort(roundSpeed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all {files.Length}, {game.Sum():0.0} game s a round, {rounds} rounds after {warmUp.TotalSeconds:0.0} s of warm-up: game seconds per wall second min {roundSpeed[0]:0} median {Median(roundSpeed):0} max {roundSpeed[^1]:0} (one thread, scene build included)"));
        return 0;
    }

    static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
