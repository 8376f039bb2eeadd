using System.Globalization;

namespace ShadowShot.Game.DevTools;

/// <summary>How an attempt ended: cleared or lost, its time in game seconds from play start, the shells that struck a
/// free piece, and the score.</summary>
public readonly record struct AttemptOutcome(int Level, bool Cleared, int Pieces, double Time, int Hits, int Score)
{
    /// <summary>The result line the desktop prints after a replay and the automated player writes per level.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"result: level {Level:00} {(Cleared ? "cleared" : "lost")}, time {Time:0.000} s, hits {Hits}, score {Score}");
}
