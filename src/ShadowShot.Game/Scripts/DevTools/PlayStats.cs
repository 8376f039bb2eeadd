/*
 * Observe keeps what must outlast play, whether it ran and its last timer text, while Line reads
 * the remaining values from the scene when called.
 */
using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.DevTools;

/// <summary>The statistics line of <c>--stats</c>: what outside tools read to see that real input reached the game.</summary>
public sealed class PlayStats
{
    static readonly string[] Pages = ["title", "select", "game"];
    bool played;
    string lastPlayTime = "";

    /// <summary>Called after every frame.</summary>
    public void Observe(Scene scene)
    {
        // Frames outside play change nothing, so the last running frame's time text is still there
        // for Line.
        if (!GVar.gameRunning) return;
        played = true;
        lastPlayTime = scene.Find("V_T_timeText")?.GetComponent<Text>()?.Value ?? "";
    }

    public string Line(Scene scene, long frames)
    {
        var shells = scene.FindAll<ShellPool>().Sum(p => p.AllCount);
        var hits = scene.FindAll<UIMain>().FirstOrDefault()?.hits ?? 0;
        // Only alpha above 0.99 counts, so a panel halfway through a fade, at 0.5, is passed over.
        var page = Pages.FirstOrDefault(p => scene.Find($"V_CG_{p}Panel")?.GetComponent<CanvasGroup>() is { Alpha: > 0.99f }) ?? "none";
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={frames} shells={shells} hits={hits} played={(played ? "yes" : "no")} time={lastPlayTime} page={page} selected={GVar.selectedLevId:00}");
    }
}
