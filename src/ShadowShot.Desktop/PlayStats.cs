using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Desktop;

/// <summary>The statistics line of <c>--stats</c>: what outside tools read to see that real input reached the game.</summary>
internal static class PlayStats
{
    static int hits;

    /// <summary>Counts hits alongside the interface's own counter; called once the scene is built.</summary>
    public static void Watch()
    {
        hits = 0;
        UIMain.AAddHits += () => hits++;
    }

    public static void Print(Scene scene, long frames)
    {
        var shells = scene.FindAll<ShellPool>().Sum(p => p.AllCount);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats: frames={frames} shells={shells} hits={hits}"));
    }
}
