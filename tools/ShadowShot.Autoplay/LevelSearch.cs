using System.Diagnostics;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;

namespace ShadowShot.Autoplay;

/// <summary>
/// Random search with local refinement over pilot settings for one level: every candidate replays the level from a
/// fresh scene (the engine is deterministic), and the best clear by score is kept, with its input recording.
/// </summary>
internal sealed class LevelSearch(int level, double budgetSeconds, int seed, bool human)
{
    public int Level => level;
    public int Pieces { get; } = new Levels0().levels[level].ballsName.Length;
    public int Candidates { get; private set; }
    /// <summary>Candidates drawn at random (not refinements of the best), and how many of them cleared.</summary>
    public int FreshCandidates { get; private set; }
    public int FreshClears { get; private set; }
    public double SecondsToFirstClear { get; private set; } = double.NaN;
    public int CandidatesToFirstClear { get; private set; }
    public double SearchSeconds { get; private set; }
    public AttemptOutcome? Best { get; private set; }
    public InputRecording? BestRecording { get; private set; }

    public void Run()
    {
        var random = new Random(seed * 7919 + level);
        var pieces = Pieces;
        var maxSeconds = 40.0 + 30.0 * pieces;
        PilotSettings? bestSettings = null;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < budgetSeconds)
        {
            var refining = Candidates > 0 && bestSettings != null && random.NextDouble() < 0.5;
            var settings = Candidates == 0 ? new PilotSettings { Order = [.. Enumerable.Range(0, pieces)] }
                : refining ? Mutate(bestSettings!, random)
                : PilotSettings.Random(random, pieces);
            if (human) settings = settings.WithinHumanReach();
            // Fresh plans play to the full limit, so that their clear rate says how easy the level is; refinements
            // stop once they are slower than the best clear.
            var limit = refining && Best is { } b ? Math.Min(maxSeconds, b.Time) : maxSeconds;
            var (outcome, recording) = AttemptRun.Play(level, settings, random.Next(), limit);
            Candidates++;
            if (!refining) FreshCandidates++;
            if (outcome is not { Cleared: true } o) continue;
            if (!refining) FreshClears++;
            if (double.IsNaN(SecondsToFirstClear))
            {
                SecondsToFirstClear = clock.Elapsed.TotalSeconds;
                CandidatesToFirstClear = Candidates;
            }
            if (Best is { } best && o.Score <= best.Score) continue;
            Best = o;
            BestRecording = recording;
            bestSettings = settings;
        }
        SearchSeconds = clock.Elapsed.TotalSeconds;
    }

    static PilotSettings Mutate(PilotSettings s, Random random)
    {
        float Jitter(float value, float spread) => value + spread * (float)(random.NextDouble() * 2 - 1);
        return s with
        {
            HoverAbove = Math.Max(0.2f, Jitter(s.HoverAbove, 0.2f)),
            LateralGain = Math.Max(0.1f, Jitter(s.LateralGain, 0.3f)),
            MaxLateralSpeed = Math.Max(0.2f, Jitter(s.MaxLateralSpeed, 0.3f)),
            OffsetGain = Math.Max(0.05f, Jitter(s.OffsetGain, 0.15f)),
            MaxOffset = Math.Clamp(Jitter(s.MaxOffset, 0.06f), 0.05f, 0.55f),
            MinShotGap = Math.Max(6, s.MinShotGap + random.Next(-1, 2)),
            DangerY = Jitter(s.DangerY, 0.3f),
            DropTolerance = Math.Max(0.01f, Jitter(s.DropTolerance, 0.02f)),
            DropAngle = Math.Clamp(Jitter(s.DropAngle, 4f), 3f, 40f),
            Noise = Math.Max(0f, Jitter(s.Noise, 0.03f)),
        };
    }

    /// <summary>Reads the level table without a scene.</summary>
    sealed class Levels0 : Levels;
}
