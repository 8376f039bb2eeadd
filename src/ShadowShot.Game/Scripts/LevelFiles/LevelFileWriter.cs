using System.Globalization;
using System.Numerics;
using System.Text;

namespace ShadowShot.Game.LevelFiles;

/// <summary>
/// Writes a level file in its one canonical text, so that a level written, read and written again is the same byte
/// for byte, and its hash is the same wherever it is made:
/// <code>
/// {
///   "format": 1,
///   "name": "Level 07",
///   "author": "Shadow Shot",
///   "pieces": [
///     {
///       "shape": "Circle",
///       "position": [-2.5, 0],
///       "rotation": 0,
///       "scale": 1,
///       "colour": "#EF5350",
///       "shadow": {"position": [2, -4], "rotation": 0}
///     }
///   ],
///   "proof": null,
///   "par": null
/// }
/// </code>
/// The keys always in that order, two spaces of indent, a line feed after every line; numbers in the shortest text
/// that reads back to the same 32-bit float (<c>1.83</c>, <c>-3.92</c>, <c>1E-05</c>), with no negative zero; colours
/// as upper-case <c>#RRGGBB</c>; text as UTF-8 with only <c>"</c>, <c>\</c> and control characters escaped
/// (<c>\n</c> and the like, else <c>\u001B</c>). A proof is <c>{"replay": "…"}</c>, a par
/// <c>{"score": 9443, "time": 3.7}</c>.
/// </summary>
public static class LevelFileWriter
{
    public static string Write(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var text = new StringBuilder(512);
        text.Append("{\n");
        text.Append("  \"format\": ").Append(LevelFile.Format.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        text.Append("  \"name\": ");
        AppendString(text, level.Name);
        text.Append(",\n  \"author\": ");
        AppendString(text, level.Author);
        text.Append(",\n");
        AppendPieces(text, level.Pieces);
        text.Append(",\n  \"proof\": ");
        if (level.Proof is { } proof)
        {
            text.Append("{\"replay\": ");
            AppendString(text, proof.Replay);
            text.Append('}');
        }
        else
        {
            text.Append("null");
        }
        text.Append(",\n  \"par\": ");
        if (level.Par is { } par)
            text.Append("{\"score\": ").Append(par.Score.ToString(CultureInfo.InvariantCulture)).Append(", \"time\": ").Append(Number(par.Time)).Append('}');
        else
            text.Append("null");
        text.Append("\n}\n");
        return text.ToString();
    }

    /// <summary>The canonical text of what plays, the text <see cref="LevelFile.Hash"/> is taken of: the file's text
    /// with the name, author, proof and par left out (<c>{"format": 1, "pieces": [...]}</c>, laid out as above).</summary>
    public static string PlayText(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return PlayText(level.Pieces);
    }

    internal static string PlayText(IReadOnlyList<LevelPiece> pieces)
    {
        var text = new StringBuilder(512);
        text.Append("{\n");
        text.Append("  \"format\": ").Append(LevelFile.Format.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        AppendPieces(text, pieces);
        text.Append("\n}\n");
        return text.ToString();
    }

    static void AppendPieces(StringBuilder text, IReadOnlyList<LevelPiece> pieces)
    {
        text.Append("  \"pieces\": [\n");
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            text.Append("    {\n");
            text.Append("      \"shape\": \"").Append(piece.Shape.ToString()).Append("\",\n");
            text.Append("      \"position\": ");
            AppendPair(text, piece.Position);
            text.Append(",\n      \"rotation\": ").Append(Number(piece.Rotation));
            text.Append(",\n      \"scale\": ").Append(Number(piece.Scale));
            text.Append(",\n      \"colour\": \"").Append(Colour(piece.Colour)).Append("\",\n");
            text.Append("      \"shadow\": {\"position\": ");
            AppendPair(text, piece.Shadow.Position);
            text.Append(", \"rotation\": ").Append(Number(piece.Shadow.Rotation)).Append("}\n");
            text.Append(i + 1 < pieces.Count ? "    },\n" : "    }\n");
        }
        text.Append("  ]");
    }

    static void AppendPair(StringBuilder text, Vector2 pair) => text.Append('[').Append(Number(pair.X)).Append(", ").Append(Number(pair.Y)).Append(']');

    /// <summary>The shortest text that reads back to the same float; negative zero is written as 0.</summary>
    internal static string Number(float value) => (value == 0f ? 0f : value).ToString("R", CultureInfo.InvariantCulture);

    internal static string Colour(Engine.Rendering.Color colour) => string.Create(CultureInfo.InvariantCulture, $"#{colour.R:X2}{colour.G:X2}{colour.B:X2}");

    static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ') text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }
}
