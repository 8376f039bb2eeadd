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
    static int hits;
    static bool played;
    static string lastPlayTime = "";

    /// <summary>Counts hits alongside the interface's own counter; called once the scene is built.</summary>
    public static void Watch()
    {
        hits = 0;
        played = false;
        UIMain.AAddHits += () => hits++;
    }

    /// <summary>Called after every frame.</summary>
    public static void Observe(Scene scene)
    {
        if (!GVar.gameRunning) return;
        played = true;
        lastPlayTime = scene.Find("V_T_timeText")?.GetComponent<Text>()?.Value ?? "";
    }

    public static void Print(Scene scene, long frames)
    {
        var shells = scene.FindAll<ShellPool>().Sum(p => p.AllCount);
        var page = Pages.FirstOrDefault(p => scene.Find($"V_CG_{p}Panel")?.GetComponent<CanvasGroup>() is { Alpha: > 0.99f }) ?? "none";
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={frames} shells={shells} hits={hits} played={(played ? "yes" : "no")} time={lastPlayTime} page={page}"));
    }
}
