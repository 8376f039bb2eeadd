using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// Starts one attempt and reads its result, time and hits: the one place the automated player, the replays and the
/// soak know how an attempt is begun and scored. The attempt goes through the interface as the play button's does
/// (countdown, timer, hit counter); the tutorial of level 0 is closed at once, as its button would. Time, hits and
/// score are the interface's own: the timer's ticks, the hit counter (hits during the countdown count too) and
/// <see cref="UIMain.GetScore"/>, and the level is the one the game had in play when the result came.
/// The driver follows one attempt only: leaving it (for the select or title page), restarting it, or going on to
/// another ends what the driver follows, and a result after that is no result of its attempt.
/// </summary>
public sealed class AttemptDriver : IDisposable
{
    readonly GameObject holder;
    readonly UIMain ui;
    readonly Action<bool, int> onResult;
    readonly Action<bool> onStartOrStop;
    readonly Clock clock;
    bool started;
    bool left;

    AttemptDriver(Scene scene, int level)
    {
        Level = level;
        clock = scene.Clock;
        ui = scene.FindAll<UIMain>().FirstOrDefault()
             ?? throw new InvalidOperationException("The attempt driver needs the scene's interface.");
        onResult = Result;
        onStartOrStop = StartOrStop;
        // Heard from before the level starts: the start may come at once or once the frame in progress ends.
        UIMain.AGameStartAndStop += onStartOrStop;
        holder = new GameObject("AttemptDriver");
        holder.AddComponent<DevLevelStarter>().Begin(level);
        if (GVar.teachingMode) ui.CloseTeachingPanel();
        // Alongside the interface's own result, which stays in charge of the result panel.
        UIMain.AShowScore += onResult;
    }

    /// <summary>Starts <paramref name="level"/> in the current scene; play goes on when the countdown ends.</summary>
    public static AttemptDriver Begin(int level) => new(Scene.RequireCurrent(), level);

    public int Level { get; }

    /// <summary>Play is on and no result has come yet.</summary>
    public bool Playing => GVar.gameRunning && Outcome == null && !left && Interruption == null;

    /// <summary>Why the attempt the driver follows ended without its result (left, restarted, another level begun),
    /// with the frame it happened in; null while it goes on, and once it has its result.</summary>
    public string? Interruption { get; private set; }

    /// <summary>The attempt's time as the interface's timer counts it, frozen at the result.</summary>
    public double Time => Outcome?.Time ?? ui.time;

    public int Hits => Outcome?.Hits ?? ui.hits;

    public AttemptOutcome? Outcome { get; private set; }

    /// <summary>The frame (of the scene's clock, counted from 0) in which the result came; -1 before it.</summary>
    public long ResultFrame { get; private set; } = -1;

    /// <summary>What a replay of this attempt played: its outcome when the replay's input ends with it, else why it
    /// has none (the attempt was left or another begun, the replay ran out, or its input goes on after the result).</summary>
    public ReplayResult ResultOf(InputRecording replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (Interruption is { } interruption) return new ReplayResult(null, interruption);
        if (Outcome is not { } outcome) return new ReplayResult(null, ReplayResult.RanOut);
        if (replay.LastInputFrame > ResultFrame)
            return new ReplayResult(null, $"its input goes on after the result at frame {ResultFrame}, to frame {replay.LastInputFrame}");
        return new ReplayResult(outcome, null);
    }

    /// <summary>Ends the attempt as leaving the game page does: the level is cleared, play and gravity go off, the
    /// result panel closes, and the driver's own object is destroyed. Shells in flight stay with their pool.</summary>
    public void Leave()
    {
        if (left) return;
        left = true;
        UIMain.AShowScore -= onResult;
        UIMain.AGameStartAndStop -= onStartOrStop;
        UIMain.AGameStartAndStop?.Invoke(false);
        ui.CloseSuccessPanel();
        Physics.Gravity = Vector3.Zero;
        GameObject.DestroyImmediate(holder);
    }

    public void Dispose() => Leave();

    void StartOrStop(bool start)
    {
        if (left || Outcome != null || Interruption != null) return;
        if (start && !started && GVar.selectedLevId == Level)
        {
            started = true;
            return;
        }
        var what = !start ? "the attempt was left" : !started ? $"level {GVar.selectedLevId:00} began instead" : "another attempt began";
        Interruption = $"{what} at frame {clock.FrameCount - 1}";
    }

    void Result(bool success, int pieces)
    {
        if (Outcome != null || left || Interruption != null || !started) return;
        Outcome = AttemptOutcome.Of(GVar.selectedLevId, success, pieces, ui);
        ResultFrame = clock.FrameCount - 1;
    }
}
