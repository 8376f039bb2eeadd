using System.Globalization;

namespace ShadowShot.Game.UI;

/// <summary>
/// The heads-up texts made once, so that a running attempt allocates nothing: the time after each of the first ten
/// minutes of ticks (the same single-precision sum the timer makes) and the counts up to a thousand hits. Beyond
/// those the text is made when needed.
/// </summary>
internal static class HudTexts
{
    const int CachedTicks = 6000;
    const int CachedCounts = 1000;
    static readonly string[] Times = MakeTimes();
    static readonly string[] Counts = Enumerable.Range(0, CachedCounts).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The time text after <paramref name="ticks"/> ticks, whose summed time is <paramref name="time"/>.</summary>
    public static string Time(int ticks, float time) => ticks is >= 0 and < CachedTicks ? Times[ticks] : UIMain.TimeText(time);

    public static string Count(int n) => n is >= 0 and < CachedCounts ? Counts[n] : n.ToString(CultureInfo.InvariantCulture);

    static string[] MakeTimes()
    {
        var texts = new string[CachedTicks];
        var time = 0f;
        for (var i = 0; i < CachedTicks; i++)
        {
            texts[i] = UIMain.TimeText(time);
            time += 0.1f;
        }
        return texts;
    }
}
