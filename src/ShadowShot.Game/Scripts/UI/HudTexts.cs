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
    static readonly float[] TickTimes = MakeTickTimes();
    static readonly string[] Times = TickTimes.Select(UIMain.TimeText).ToArray();
    static readonly string[] Counts = Enumerable.Range(0, CachedCounts).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The time text of <paramref name="time"/>, the timer's sum after some ticks.</summary>
    public static string Time(float time)
    {
        var ticks = (int)MathF.Round(time * 10f);
        return ticks is >= 0 and < CachedTicks && TickTimes[ticks] == time ? Times[ticks] : UIMain.TimeText(time);
    }

    public static string Count(int n) => n is >= 0 and < CachedCounts ? Counts[n] : n.ToString(CultureInfo.InvariantCulture);

    static float[] MakeTickTimes()
    {
        var times = new float[CachedTicks];
        var time = 0f;
        for (var i = 0; i < CachedTicks; i++)
        {
            times[i] = time;
            time += 0.1f;
        }
        return times;
    }
}
