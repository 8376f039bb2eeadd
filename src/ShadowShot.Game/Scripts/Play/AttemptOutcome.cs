using System.Globalization;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Play;

/// <summary>How an attempt ended: cleared or lost, its time in game seconds from play start, the shells that struck a
/// free piece, and the score.</summary>
public readonly record struct AttemptOutcome(int Level, bool Cleared, int Pieces, double Time, int Hits, int Score)
{
    /// <summary>A result of <paramref name="level"/> as the interface counts it at that moment: its timer, its hit
    /// counter (hits during the countdown count too) and <see cref="UIMain.GetScore"/>.</summary>
    public static AttemptOutcome Of(int level, bool cleared, int pieces, UIMain ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var score = cleared ? UIMain.GetScore(ui.time, ui.hits, pieces) : 0;
        return new AttemptOutcome(level, cleared, pieces, ui.time, ui.hits, score);
    }

    /// <summary>The result line the desktop prints after a replay and the automated player writes per level.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"result: level {Level:00} {(Cleared ? "cleared" : "lost")}, time {Time:0.000} s, hits {Hits}, score {Score}");
}
