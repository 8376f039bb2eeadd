using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// Starts one attempt and reads its result, time and hits: the one place the automated player, the replays and the
/// soak know how an attempt is begun and scored.
/// TEMPORARY until the interface lands: the attempt starts as <see cref="DevLevelStarter"/> does (build, a pause,
/// then gravity and play); time is game seconds from the first frame with play on to the result; hits are counted by
/// subscribing to <see cref="UIMain.AAddHits"/>; the score is <see cref="TemporaryScore"/>. Then this switches to
/// pressing the interface's play button and reading the interface's time, hits and score.
/// </summary>
public sealed class AttemptDriver : IDisposable
{
    readonly Scene scene;
    readonly GameObject holder;
    readonly Action<bool, int> onResult;
    readonly Action onHit;
    double playStart = double.NaN;
    bool left;

    AttemptDriver(Scene scene, int level)
    {
        this.scene = scene;
        Level = level;
        onResult = Result;
        onHit = Hit;
        holder = new GameObject("AttemptDriver");
        holder.AddComponent<Watch>().driver = this;
        var starter = holder.AddComponent<DevLevelStarter>();
        // The starter hooks its own report (which ends play) only when nothing else listens yet, so it goes first.
        starter.Begin(level);
        UIMain.AShowScore += onResult;
        UIMain.AAddHits += onHit;
    }

    /// <summary>Builds <paramref name="level"/> in the current scene; play goes on after the starter's pause.</summary>
    public static AttemptDriver Begin(int level) => new(Scene.RequireCurrent(), level);

    public int Level { get; }

    /// <summary>Play is on and no result has come yet.</summary>
    public bool Playing => !double.IsNaN(playStart) && Outcome == null && !left;

    /// <summary>Game seconds since play went on, frozen at the result.</summary>
    public double Time => double.IsNaN(playStart) ? 0 : (Outcome?.Time ?? scene.Clock.Elapsed - playStart);

    public int Hits { get; private set; }

    public AttemptOutcome? Outcome { get; private set; }

    /// <summary>Ends the attempt as leaving the game page does: the level is cleared, play and gravity go off, and
    /// the driver's own objects are destroyed. Shells in flight stay with their pool.</summary>
    public void Leave()
    {
        if (left) return;
        left = true;
        UIMain.AShowScore -= onResult;
        UIMain.AAddHits -= onHit;
        GVar.gameRunning = false;
        UIMain.AGameStartAndStop?.Invoke(false);
        Physics.Gravity = Vector3.Zero;
        GameObject.DestroyImmediate(holder);
    }

    public void Dispose() => Leave();

    void Result(bool success, int pieces)
    {
        if (Outcome != null || left) return;
        var time = double.IsNaN(playStart) ? 0 : scene.Clock.Elapsed - playStart;
        Outcome = new AttemptOutcome(Level, success, pieces, time, Hits, success ? TemporaryScore.Of((float)time, Hits, pieces) : 0);
    }

    void Hit()
    {
        if (Playing) Hits++;
    }

    void Frame()
    {
        if (double.IsNaN(playStart) && GVar.gameRunning) playStart = scene.Clock.Elapsed;
    }

    sealed class Watch : Behaviour
    {
        public AttemptDriver? driver;

        protected override void Update() => driver?.Frame();
    }
}
