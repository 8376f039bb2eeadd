using ShadowShot.Engine.Core;
using ShadowShot.Engine.Timing;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>Goes straight into a level through the interface's own page flow (the play button's path), and logs
/// when play begins.</summary>
public sealed class DevLevelStarter : Behaviour
{
    static readonly string[] PagePanels = ["V_CG_gamePanel", "V_CG_selectPanel", "V_CG_titlePanel"];

    public void Begin(int level)
    {
        var ui = GameObject.Scene.FindAll<UIMain>().FirstOrDefault();
        var page = CurrentPage();
        if (ui == null || page == null) throw new InvalidOperationException("Going straight into a level needs the scene's interface.");
        GVar.selectedLevId = level;
        GVar.clearedLevId = Math.Max(GVar.clearedLevId, level);
        ui.ToGamePanelRestart(page);
        Steps.Run(ReportPlay(level), this);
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
}
