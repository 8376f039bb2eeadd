namespace ShadowShot.Game.DevTools;

/// <summary>
/// TEMPORARY: a local copy of the score rule for the automated player and the replays, until the interface's
/// <c>UIMain.GetScore</c> lands; then <see cref="AttemptDriver"/> reads the interface's score and this goes.
/// score = trunc(10000 · 0.99^r · 0.99^e), r = time per piece rounded half-even to a tenth, e = hits / pieces
/// (whole division) + hits % pieces.
/// </summary>
public static class TemporaryScore
{
    public static int Of(float time, int hits, int pieces)
    {
        var r = (float)Math.Round(time / pieces, 1, MidpointRounding.ToEven);
        var e = hits / pieces + hits % pieces;
        return (int)(10000f * MathF.Pow(0.99f, r) * MathF.Pow(0.99f, e));
    }
}
