/*
 * Pins the score formula and the time text of UIMain with fixed values.
 */
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.UI;

public class ScoreTests
{
    /// <summary>The attempt time as the timer builds it: 0.1 added tick by tick in single precision.</summary>
    static float AfterTicks(int ticks)
    {
        var time = 0f;
        for (var i = 0; i < ticks; i++) time += 0.1f;
        return time;
    }

    /// <summary>
    /// The rows agree with 10000 × 0.99^n, cut to a whole number, where n is time / pieces rounded
    /// to one decimal, plus hits / pieces, plus hits % pieces. Seven hits on 3 pieces give n = 2 +
    /// 1, so 9702.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0, 1, 10000)]
    [InlineData(0, 0f, 1, 1, 9900)]
    [InlineData(0, 0f, 2, 3, 9801)]
    [InlineData(0, 0f, 3, 3, 9900)]
    [InlineData(0, 0f, 7, 3, 9702)]
    [InlineData(0, 0.5f, 0, 2, 9979)]
    [InlineData(0, 0.75f, 0, 1, 9919)]
    [InlineData(123, 0f, 5, 3, 9311)]
    [InlineData(35, 0f, 3, 2, 9634)]
    public void The_score_follows_time_and_hits(int ticks, float exactTime, int hits, int pieces, int expected)
    {
        // A positive tick count wins and exactTime is then ignored.
        var time = ticks > 0 ? AfterTicks(ticks) : exactTime;
        Assert.Equal(expected, UIMain.GetScore(time, hits, pieces));
    }

    [Theory]
    [InlineData(0f, "0 ' 0")]
    [InlineData(0.1f, "0 ' 1")]
    [InlineData(12.3f, "12 ' 3")]
    [InlineData(100f, "100 ' 0")]
    public void Time_text_has_one_decimal_behind_an_apostrophe(float seconds, string expected) =>
        Assert.Equal(expected, UIMain.TimeText(seconds));
}
