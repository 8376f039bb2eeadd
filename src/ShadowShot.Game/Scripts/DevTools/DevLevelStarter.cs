using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Timing;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>Goes straight into a level through the interface's own page flow (the play button's path), and logs
/// when play begins. Without an interface it runs the attempt itself: build, a short pause, gravity and play.</summary>
public sealed class DevLevelStarter : Behaviour
{
    public const float PauseSeconds = 1f;
    static readonly string[] PagePanels = ["V_CG_gamePanel", "V_CG_selectPanel", "V_CG_titlePanel"];

    public void Begin(int level)
    {
        GVar.selectedLevId = level;
        var ui = GameObject.Scene.FindAll<UIMain>().FirstOrDefault();
        var page = CurrentPage();
        if (ui != null && page != null)
        {
            GVar.clearedLevId = Math.Max(GVar.clearedLevId, level);
            ui.ToGamePanelRestart(page);
            Steps.Run(ReportPlay(level), this);
            return;
        }
        UIMain.AShowScore ??= ReportResult;
        UIMain.AGameStartAndStop?.Invoke(true);
        Steps.Run(PlayAfterPause(level), this);
    }

    /// <summary>The page panel on show, which the play button's path fades out.</summary>
    CanvasGroup? CurrentPage()
    {
        CanvasGroup? fallback = null;
        foreach (var name in PagePanels)
        {
            var panel = GameObject.Scene.Find(name)?.GetComponent<CanvasGroup>();
            if (panel is { Alpha: > 0.99f }) return panel;
            fallback = panel ?? fallback;
        }
        return fallback;
    }

    async Task ReportPlay(int level)
    {
        await Wait.Until(() => GVar.gameRunning, Lifetime);
        Log.Info($"Level {level:00}: play");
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
