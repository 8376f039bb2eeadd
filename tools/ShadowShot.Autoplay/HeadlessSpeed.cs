using System.Diagnostics;
using System.Globalization;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Autoplay;

/// <summary>How fast the headless host plays: stored replays played back whole (scene build included), as simulated
/// game seconds per wall-clock second on one thread.</summary>
internal static class HeadlessSpeed
{
    const int Rounds = 5;

    public static int Measure(string folder)
    {
        var files = Directory.GetFiles(folder, "*.replay").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"ShadowShot.Autoplay: no .replay files in '{folder}'.");
            return 2;
        }
        var recordings = files.Select(InputRecording.Load).ToArray();
        // One round to warm the code up (tiered compilation) before measuring.
        foreach (var r in recordings) AttemptReplay.Run(r);
        double simulated = 0, wall = 0;
        Console.WriteLine("replay            game(s)  wall(ms)  game s per wall s");
        for (var i = 0; i < files.Length; i++)
        {
            var game = recordings[i].FrameCount * (double)recordings[i].FrameDelta;
            var clock = Stopwatch.StartNew();
            for (var round = 0; round < Rounds; round++) AttemptReplay.Run(recordings[i]);
            var seconds = clock.Elapsed.TotalSeconds / Rounds;
            simulated += game;
            wall += seconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(files[i]),-16} {game,8:0.00} {seconds * 1000,9:0.0} {game / seconds,18:0}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all {files.Length}: {simulated:0.0} game s in {wall:0.000} wall s = {simulated / wall:0} game seconds per wall second (one thread, scene build included)"));
        return 0;
    }
}
