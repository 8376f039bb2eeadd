/*
 * Observe latches what can be seen only while a game runs, and Print joins that with counts read
 * from the scene at the moment it is called.
 */
using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Desktop;

/// <summary>The statistics line of <c>--stats</c>: what outside tools read to see that real input reached the game.</summary>
internal static class PlayStats
{
    static readonly string[] Pages = ["title", "select", "game"];
    static bool played;
    static string lastPlayTime = "";

    /// <summary>Called after every frame.</summary>
    public static void Observe(Scene scene)
    {
        // Leaving early keeps the values of the last running frame, so Print can still report them
        // after play stops.
        if (!GVar.gameRunning) return;
        played = true;
        lastPlayTime = scene.Find("V_T_timeText")?.GetComponent<Text>()?.Value ?? "";
    }

    public static void Print(Scene scene, long frames)
    {
        var shells = scene.FindAll<ShellPool>().Sum(p => p.AllCount);
        var hits = scene.FindAll<UIMain>().FirstOrDefault()?.hits ?? 0;
        // A panel at alpha 0.5, mid-fade, does not count, so the page can be "none"; if two pass,
        // the earlier in Pages wins.
        var page = Pages.FirstOrDefault(p => scene.Find($"V_CG_{p}Panel")?.GetComponent<CanvasGroup>() is { Alpha: > 0.99f }) ?? "none";
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={frames} shells={shells} hits={hits} played={(played ? "yes" : "no")} time={lastPlayTime} page={page}"));
    }
}
