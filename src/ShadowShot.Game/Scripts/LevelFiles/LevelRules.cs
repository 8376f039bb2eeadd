using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using ShadowShot.Engine.Hosting;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Game.LevelFiles;

/// <summary>
/// What a level may hold, wherever it comes from (a file, a level-table entry, code): one to three pieces; every
/// piece and every shadow wholly inside the field that every screen the game knows leaves free, above the failure
/// line; a turn of at most a full one either way; a scale from a half to twice the template's size; an opaque colour;
/// a name and an author the boards would show (the rule of <see cref="PlayerNames"/>); and a proof, if any, that is
/// the text of a replay of this very level (naming its hash, or the game's own level it is), with its par.
/// </summary>
/// <remarks>
/// The field is the one that holds on every device profile, not the desktop's alone: a level must start the same on
/// a phone whose bars raise the floor or lower the ceiling. Measured from the scene on every profile (the tests do it
/// again for each one): the side walls' inner faces lie at x = ±4.96 on every screen, the top wall's at y = 6.67 on the
/// flattest (a phone turned on its side), and the failure line's top at y = -5.6 where it lies highest (a phone with a
/// three-button bar). The outline of every piece, and of a piece lying on every shadow, must start inside
/// <see cref="Left"/>, <see cref="Right"/>, <see cref="Top"/> and <see cref="Bottom"/>, which keep a little way off
/// those.
/// </remarks>
public static class LevelRules
{
    public const int MinPieces = 1;
    public const int MaxPieces = 3;

    /// <summary>The leftmost x any part of a piece or shadow may have at the start.</summary>
    public const float Left = -4.9f;

    /// <summary>The rightmost x any part of a piece or shadow may have at the start.</summary>
    public const float Right = 4.9f;

    /// <summary>The highest y any part of a piece or shadow may have at the start.</summary>
    public const float Top = 6.6f;

    /// <summary>The lowest y any part of a piece or shadow may have: a piece lying there stays clear of the failure line.</summary>
    public const float Bottom = -5.5f;

    public const float MinScale = 0.5f;
    public const float MaxScale = 2f;

    /// <summary>The largest turn either way, in degrees.</summary>
    public const float MaxTurn = 360f;

    /// <summary>The best score an attempt can have.</summary>
    public const int MaxScore = 10000;

    /// <summary>The longest par, in seconds: the game keeps no recording of an attempt over ten minutes.</summary>
    public const float MaxParTime = 600f;

    /// <summary>The longest replay text a proof may hold: the score server's limit on a replay.</summary>
    public const int MaxReplayLength = 256 * 1024;

    /// <summary>Null when <paramref name="name"/> may be a level's name or author; else what is wrong with it.</summary>
    public static string? NameProblem(string? name) => PlayerNames.Problem(name);

    /// <summary>Null when a piece (or a piece lying on a shadow) centred at <paramref name="centre"/> whose outline
    /// reaches <paramref name="reach"/> from it lies wholly in the field; else what is wrong.</summary>
    public static string? PlaceProblem(Vector2 centre, float reach)
    {
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return "is not a pair of finite numbers";
        if (centre.X - reach < Left)
            return $"puts the outline at x = {Text(centre.X - reach)}, past the field's left side (the outline must keep to x >= {Text(Left)})";
        if (centre.X + reach > Right)
            return $"puts the outline at x = {Text(centre.X + reach)}, past the field's right side (the outline must keep to x <= {Text(Right)})";
        if (centre.Y + reach > Top)
            return $"puts the outline at y = {Text(centre.Y + reach)}, above the field's top (the outline must keep to y <= {Text(Top)})";
        if (centre.Y - reach < Bottom)
            return $"puts the outline at y = {Text(centre.Y - reach)}, too near the failure line (the outline must keep to y >= {Text(Bottom)})";
        return null;
    }

    /// <summary>Null when <paramref name="degrees"/> may be a turn; else what is wrong.</summary>
    public static string? TurnProblem(float degrees) =>
        float.IsFinite(degrees) && MathF.Abs(degrees) <= MaxTurn ? null : $"must be from {Text(-MaxTurn)} to {Text(MaxTurn)} degrees, not {Text(degrees)}";

    /// <summary>Null when <paramref name="scale"/> may be a piece's scale; else what is wrong.</summary>
    public static string? ScaleProblem(float scale) =>
        float.IsFinite(scale) && scale >= MinScale && scale <= MaxScale ? null : $"must be from {Text(MinScale)} to {Text(MaxScale)}, not {Text(scale)}";

    /// <summary>The first thing wrong with one piece, as the member of the piece it is in ("scale", "shadow.position")
    /// and what is wrong; null when nothing is.</summary>
    public static (string Member, string Problem)? PieceProblem(LevelPiece piece)
    {
        if (!Enum.IsDefined(piece.Shape)) return ("shape", $"must be one of {string.Join(", ", PieceShapes.Names)}");
        if (ScaleProblem(piece.Scale) is { } scale) return ("scale", scale);
        var reach = PieceShapes.Reach(piece.Shape) * piece.Scale;
        if (PlaceProblem(piece.Position, reach) is { } place) return ("position", place);
        if (TurnProblem(piece.Rotation) is { } turn) return ("rotation", turn);
        if (piece.Colour.A != 255) return ("colour", "must be opaque");
        if (PlaceProblem(piece.Shadow.Position, reach) is { } shadowPlace) return ("shadow.position", shadowPlace);
        if (TurnProblem(piece.Shadow.Rotation) is { } shadowTurn) return ("shadow.rotation", shadowTurn);
        return null;
    }

    /// <summary>Null when <paramref name="count"/> pieces make a level; else what is wrong.</summary>
    public static string? CountProblem(int count) =>
        count is >= MinPieces and <= MaxPieces ? null : $"holds {count} pieces; a level has {MinPieces} to {MaxPieces}";

    /// <summary>The first thing wrong with a par, as its member and what is wrong; null when nothing is.</summary>
    public static (string Member, string Problem)? ParProblem(LevelPar par)
    {
        if (par.Score is < 0 or > MaxScore) return ("score", $"must be a whole number from 0 to {MaxScore}, not {par.Score}");
        if (!float.IsFinite(par.Time) || par.Time <= 0f || par.Time > MaxParTime)
            return ("time", $"must be a number of seconds above 0 and at most {Text(MaxParTime)}, not {Text(par.Time)}");
        return null;
    }

    /// <summary>Null when the level a replay names (<see cref="NamedLevel"/>) is the level of hash
    /// <paramref name="levelHash"/>; else what is wrong.</summary>
    public static string? ReplayLevelProblem(InputRecording recording, string levelHash)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var named = NamedLevel(recording);
        if (named == levelHash) return null;
        var what = recording.LevelFile != null ? $"the level file {Short(recording.LevelFile)}" : $"level {recording.Level?.ToString(CultureInfo.InvariantCulture) ?? "none"} of the game";
        return $"is a replay of {what}, not of this level ({Short(levelHash)})";
    }

    /// <summary>The hash of the level a replay was played on: its level file's, or the game's own level's
    /// (<see cref="BuiltInLevels.HashOf"/>); null when it names neither.</summary>
    public static string? NamedLevel(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return recording.LevelFile ?? BuiltInLevels.HashOf(recording.Level);
    }

    static string Short(string hash) => hash.Length > 12 ? hash[..12] + "..." : hash;

    /// <summary>Null when <paramref name="replay"/> may be a proof's text, read into <paramref name="recording"/>: at
    /// most <see cref="MaxReplayLength"/> characters of well-formed text, lines ended by line feeds and no other
    /// control character, that reads as a replay; else what is wrong.</summary>
    static string? ReadReplay(string? replay, out InputRecording? recording)
    {
        recording = null;
        if (replay is null) return "is missing";
        if (replay.Length > MaxReplayLength) return $"is longer than {MaxReplayLength} characters";
        for (var rest = replay.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done)
                return string.Create(CultureInfo.InvariantCulture, $"is not well-formed text (a lone surrogate U+{(int)rest[0]:X4})");
            if (Rune.IsControl(rune) && rune.Value != '\n')
                return string.Create(CultureInfo.InvariantCulture, $"holds a control character (U+{rune.Value:X4}); a replay's lines end in line feeds alone");
            rest = rest[used..];
        }
        try
        {
            recording = InputRecording.Parse(replay);
        }
        catch (InputRecordingFormatException e)
        {
            return $"is not a replay ({e.Message})";
        }
        return null;
    }

    /// <summary>The first thing wrong with a whole level, as the field of its level file (<c>$.pieces[1].scale</c>) and
    /// what is wrong; null when nothing is.</summary>
    public static (string Field, string Problem)? FirstProblem(string? name, string? author, IReadOnlyList<LevelPiece> pieces, LevelProof? proof, LevelPar? par)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        if (NameProblem(name) is { } badName) return ("$.name", badName);
        if (NameProblem(author) is { } badAuthor) return ("$.author", badAuthor);
        if (CountProblem(pieces.Count) is { } count) return ("$.pieces", count);
        for (var i = 0; i < pieces.Count; i++)
            if (PieceProblem(pieces[i]) is { } piece) return ($"$.pieces[{i}].{piece.Member}", piece.Problem);
        InputRecording? recording = null;
        if (proof != null && ReadReplay(proof.Replay, out recording) is { } replay) return ("$.proof.replay", replay);
        if (par is { } given && ParProblem(given) is { } badPar) return ($"$.par.{badPar.Member}", badPar.Problem);
        if (proof != null && par == null) return ("$.par", "is missing; a proof comes with the par of its clear");
        if (proof == null && par != null) return ("$.proof", "is missing; a par comes with the clear that proves it");
        if (recording != null && ReplayLevelProblem(recording, LevelFile.HashOf(pieces)) is { } elsewhere) return ("$.proof.replay", elsewhere);
        return null;
    }

    /// <summary>A number as messages show it: at most three decimals.</summary>
    internal static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
