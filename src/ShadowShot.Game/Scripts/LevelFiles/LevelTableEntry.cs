using System.Numerics;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.LevelFiles;

/// <summary>
/// A level-table entry (<see cref="LevStruct"/>) as a level: the table's shapes and positions with the templates'
/// own turns, sizes and colours. An entry that is not a level is refused with a <see cref="LevelFileException"/>
/// naming the entry's field (<c>ballsPosition[1].z</c>).
/// </summary>
public static class LevelTableEntry
{
    /// <summary>The level <paramref name="entry"/> describes, named <paramref name="name"/> by <paramref name="author"/>:
    /// the templates' own turns, sizes and colours. An entry that is not a level is refused, naming its field.</summary>
    public static LevelFile ToLevel(LevStruct entry, string origin, string name, string author)
    {
        ArgumentNullException.ThrowIfNull(origin);
        LevelFileException Refuse(string field, string problem) => new(origin, field, problem, LevelFileException.EntryKind);
        var names = entry.ballsName ?? throw Refuse("ballsName", "is missing");
        var positions = entry.ballsPosition ?? throw Refuse("ballsPosition", "is missing");
        var shadows = entry.shadowsPosition ?? throw Refuse("shadowsPosition", "is missing");
        if (LevelRules.CountProblem(names.Length) is { } count) throw Refuse("ballsName", count);
        if (positions.Length != names.Length) throw Refuse("ballsPosition", $"holds {positions.Length} positions for {names.Length} pieces");
        if (shadows.Length != names.Length) throw Refuse("shadowsPosition", $"holds {shadows.Length} positions for {names.Length} pieces");
        var pieces = new LevelPiece[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!PieceShapes.TryParse(names[i] ?? "", out var shape))
                throw Refuse($"ballsName[{i}]", $"must be one of {string.Join(", ", PieceShapes.Names)}, not {Quote(names[i] ?? "null")}");
            if (positions[i].Z != 0f) throw Refuse($"ballsPosition[{i}].z", $"is {LevelRules.Text(positions[i].Z)}; the pieces lie in the field's plane, z = 0");
            if (shadows[i].Z != 0f) throw Refuse($"shadowsPosition[{i}].z", $"is {LevelRules.Text(shadows[i].Z)}; the shadows lie in the field's plane, z = 0");
            pieces[i] = LevelPiece.Plain(shape, Plane(positions[i]), Plane(shadows[i]));
            if (LevelRules.PieceProblem(pieces[i]) is { } problem)
                throw Refuse(problem.Member == "shadow.position" ? $"shadowsPosition[{i}]" : problem.Member == "position" ? $"ballsPosition[{i}]" : $"ballsName[{i}]", problem.Problem);
        }
        return new LevelFile(name, author, pieces);
    }

    /// <summary>The pieces of a table entry as the level manager builds them, unchecked: the level table's own
    /// entries are held to <see cref="LevelRules"/> by its tests.</summary>
    public static LevelPiece[] Pieces(LevStruct entry)
    {
        var pieces = new LevelPiece[entry.ballsName.Length];
        for (var i = 0; i < pieces.Length; i++)
            pieces[i] = LevelPiece.Plain(Enum.Parse<BallType>(entry.ballsName[i]), Plane(entry.ballsPosition[i]), Plane(entry.shadowsPosition[i]));
        return pieces;
    }

    static Vector2 Plane(Vector3 v) => new(v.X == 0f ? 0f : v.X, v.Y == 0f ? 0f : v.Y);

    static string Quote(string text) => Engine.Hosting.InputRecordingFormatException.Quote(text);
}
