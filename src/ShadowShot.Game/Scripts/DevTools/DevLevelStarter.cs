using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Timing;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>Runs one attempt without the interface: build, a short pause, then gravity and play; results are logged.</summary>
public sealed class DevLevelStarter : Behaviour
{
    public const float PauseSeconds = 1f;

    public void Begin(int level)
    {
        GVar.selectedLevId = level;
        UIMain.AShowScore ??= ReportResult;
        UIMain.AGameStartAndStop?.Invoke(true);
        Steps.Run(PlayAfterPause(level), this);
    }

    async Task PlayAfterPause(int level)
    {
        await Wait.Seconds(PauseSeconds, Lifetime);
        Physics.Gravity = new Vector3(0f, GVar.gravity, 0f);
        GVar.gameRunning = true;
        Log.Info($"Level {level:00}: play");
    }

    static void ReportResult(bool success, int maxCount)
    {
        GVar.gameRunning = false;
        Log.Info(success
            ? $"Attempt succeeded: all {maxCount} pieces lie on their shadows"
            : "Attempt failed: a piece reached the failure line");
    }
}
