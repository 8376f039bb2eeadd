using System.Numerics;
using ShadowShot.Engine.Core;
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
/// <see cref="UIMain.GetScore"/>.
/// </summary>
public sealed class AttemptDriver : IDisposable
{
    readonly GameObject holder;
    readonly UIMain ui;
    readonly Action<bool, int> onResult;
    bool left;

    AttemptDriver(Scene scene, int level)
    {
        Level = level;
        ui = scene.FindAll<UIMain>().FirstOrDefault()
             ?? throw new InvalidOperationException("The attempt driver needs the scene's interface.");
        onResult = Result;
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
    public bool Playing => GVar.gameRunning && Outcome == null && !left;

    /// <summary>The attempt's time as the interface's timer counts it, frozen at the result.</summary>
    public double Time => Outcome?.Time ?? ui.time;

    public int Hits => Outcome?.Hits ?? ui.hits;

    public AttemptOutcome? Outcome { get; private set; }

    /// <summary>Ends the attempt as leaving the game page does: the level is cleared, play and gravity go off, the
    /// result panel closes, and the driver's own object is destroyed. Shells in flight stay with their pool.</summary>
    public void Leave()
    {
        if (left) return;
        left = true;
        UIMain.AShowScore -= onResult;
        UIMain.AGameStartAndStop?.Invoke(false);
        ui.CloseSuccessPanel();
        Physics.Gravity = Vector3.Zero;
        GameObject.DestroyImmediate(holder);
    }

    public void Dispose() => Leave();

    void Result(bool success, int pieces)
    {
        if (Outcome != null || left) return;
        Outcome = AttemptOutcome.Of(Level, success, pieces, ui);
    }
}
