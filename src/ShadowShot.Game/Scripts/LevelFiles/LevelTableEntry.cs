using System.Globalization;
using System.Numerics;
using System.Text;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.LevelFiles;

/// <summary>
/// The text of one level-table entry, the form the level manager's developer command <c>获取数据</c> puts on the
/// clipboard:
/// <code>
/// new LevStruct { ballsName = new[] { "Circle", "Pentagon" }, ballsPosition = new[] { new Vector3(-1.79f, 0f, 0f), new Vector3(0f, -3.5f, 0f) }, shadowsPosition = new[] { new Vector3(1.69f, -2f, 0f), new Vector3(-2.39f, -3.17f, 0f) } },
/// </code>
/// written from a level and read back into one. The reader takes exactly that form: those words and signs in that
/// order (spaces and line breaks between them are free; the closing comma may be left off), shape names in double
/// quotes, numbers as C# float literals (<c>-3.92f</c>, <c>1E-05f</c>). Anything else is refused with a
/// <see cref="LevelFileException"/> naming the entry's field (<c>ballsPosition[1].y</c>), as is an entry that is
/// not a level (<see cref="LevelRules"/>; a depth z other than 0). An entry holds shapes and positions only: a level
/// whose pieces are turned, scaled or recoloured, or whose shadows are turned, has no entry.
/// </summary>
public static class LevelTableEntry
{
    /// <summary>The longest entry text read: three pieces take about 300 characters.</summary>
    public const int MaxLength = 4096;

    /// <summary>The entry's text, as <c>获取数据</c> writes it.</summary>
    public static string Write(LevStruct entry)
    {
        var text = new StringBuilder(320);
        text.Append("new LevStruct { ballsName = new[] { ");
        text.AppendJoin(", ", (entry.ballsName ?? []).Select(n => $"\"{n}\""));
        text.Append(" }, ballsPosition = new[] { ");
        text.AppendJoin(", ", (entry.ballsPosition ?? []).Select(VectorSource));
        text.Append(" }, shadowsPosition = new[] { ");
        text.AppendJoin(", ", (entry.shadowsPosition ?? []).Select(VectorSource));
        text.Append(" } },");
        return text.ToString();
    }

    /// <summary>The entry text of <paramref name="level"/>; a level an entry cannot hold is refused, naming the
    /// level file's field.</summary>
    public static string Write(LevelFile level) => Write(ToEntry(level));

    /// <summary>The table entry of <paramref name="level"/>; a level an entry cannot hold is refused, naming the level
    /// file's field.</summary>
    public static LevStruct ToEntry(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        for (var i = 0; i < level.Pieces.Count; i++)
        {
            var piece = level.Pieces[i];
            var field = $"$.pieces[{i}]";
            if (piece.Rotation != 0f) throw Unheld(level, field + ".rotation", $"is {LevelRules.Text(piece.Rotation)} degrees", "a turn (only 0)");
            if (piece.Scale != 1f) throw Unheld(level, field + ".scale", $"is {LevelRules.Text(piece.Scale)}", "a scale (only 1)");
            if (piece.Colour != PieceShapes.Colour(piece.Shape))
                throw Unheld(level, field + ".colour", $"is {LevelFileWriter.Colour(piece.Colour)}", $"a colour (only the {piece.Shape}'s own, {LevelFileWriter.Colour(PieceShapes.Colour(piece.Shape))})");
            if (piece.Shadow.Rotation != 0f) throw Unheld(level, field + ".shadow.rotation", $"is {LevelRules.Text(piece.Shadow.Rotation)} degrees", "a turn of a shadow (only 0)");
        }
        return new LevStruct
        {
            ballsName = [.. level.Pieces.Select(p => p.Shape.ToString())],
            ballsPosition = [.. level.Pieces.Select(p => new Vector3(p.Position, 0f))],
            shadowsPosition = [.. level.Pieces.Select(p => new Vector3(p.Shadow.Position, 0f))],
        };
    }

    /// <summary>Reads an entry's text (see the class); <paramref name="origin"/> names it in messages.</summary>
    public static LevStruct Parse(string text, string origin)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(origin);
        if (text.Length > MaxLength)
            throw new LevelFileException(origin, "$", $"is {text.Length} characters long; an entry of three pieces is far shorter than the {MaxLength} read", LevelFileException.EntryKind);
        return new EntryParser(text, origin).Entry();
    }

    /// <summary>Reads an entry's text as a level named <paramref name="name"/> by <paramref name="author"/> (a name the
    /// boards would not show is an <see cref="ArgumentException"/>: it is the caller's, not the text's).</summary>
    public static LevelFile ReadLevel(string text, string origin, string name, string author) => ToLevel(Parse(text, origin), origin, name, author);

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

    static LevelFileException Unheld(LevelFile level, string field, string value, string what) =>
        new(level.Name, field, $"{value}; a level-table entry cannot hold {what}");

    static string VectorSource(Vector3 v) => $"new Vector3({Float(v.X)}, {Float(v.Y)}, {Float(v.Z)})";

    static string Float(float value) => value.ToString(CultureInfo.InvariantCulture) + "f";

    static string Quote(string text) => Engine.Hosting.InputRecordingFormatException.Quote(text);

    /// <summary>A reader of exactly the entry's form, word by word; <see cref="field"/> is what it is reading, for
    /// messages.</summary>
    sealed class EntryParser(string text, string origin)
    {
        int at;
        string field = "$";

        public LevStruct Entry()
        {
            Word("new");
            Word("LevStruct");
            Sign('{');
            var names = List("ballsName", Name);
            Sign(',');
            var positions = List("ballsPosition", Vector);
            Sign(',');
            var shadows = List("shadowsPosition", Vector);
            field = "$";
            Sign('}');
            SkipSpace();
            if (at < text.Length && text[at] == ',') at++;
            SkipSpace();
            if (at < text.Length) throw Fail("nothing after the entry's closing brace and comma");
            return new LevStruct { ballsName = [.. names], ballsPosition = [.. positions], shadowsPosition = [.. shadows] };
        }

        /// <summary><c>NAME = new[] { ITEM, ITEM }</c>, none or more items.</summary>
        List<T> List<T>(string name, Func<T> item)
        {
            field = name;
            Word(name);
            Sign('=');
            Word("new");
            Sign('[');
            Sign(']');
            Sign('{');
            var items = new List<T>();
            SkipSpace();
            if (Peek() == '}')
            {
                at++;
                return items;
            }
            while (true)
            {
                field = $"{name}[{items.Count}]";
                items.Add(item());
                SkipSpace();
                var c = Peek();
                at++;
                if (c == '}') return items;
                if (c != ',') { at--; throw Fail("',' or '}'"); }
            }
        }

        string Name()
        {
            Sign('"');
            var start = at;
            while (at < text.Length && char.IsAsciiLetter(text[at])) at++;
            if (at == start || Peek() != '"') throw Fail("a shape name of letters, then '\"'");
            var name = text[start..at];
            at++;
            return name;
        }

        Vector3 Vector()
        {
            var piece = field;
            Word("new");
            Word("Vector3");
            Sign('(');
            var x = Float(piece + ".x");
            Sign(',');
            var y = Float(piece + ".y");
            Sign(',');
            var z = Float(piece + ".z");
            Sign(')');
            return new Vector3(x, y, z);
        }

        /// <summary>A C# float literal as the runtime writes a float (<c>-12.5f</c>, <c>1E-05f</c>), read as the field
        /// <paramref name="component"/>.</summary>
        float Float(string component)
        {
            var piece = field;
            field = component;
            SkipSpace();
            var start = at;
            if (Peek() == '-') at++;
            if (!Digits()) throw Fail("a number such as -3.92f");
            if (Peek() == '.')
            {
                at++;
                if (!Digits()) throw Fail("digits after the decimal point");
            }
            if (Peek() is 'E' or 'e')
            {
                at++;
                if (Peek() is '+' or '-') at++;
                if (!Digits()) throw Fail("the exponent's digits");
            }
            var number = text[start..at];
            if (Peek() is not ('f' or 'F')) throw Fail("'f' after the number, as the table writes a float");
            at++;
            if (IsWordCharacter(Peek())) throw Fail("a sign after the number's 'f'");
            var value = float.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!float.IsFinite(value)) throw new LevelFileException(origin, field, $"is {Quote(number + "f")}, beyond the range of a float", LevelFileException.EntryKind);
            field = piece;
            return value;
        }

        bool Digits()
        {
            var start = at;
            while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
            return at > start;
        }

        void Word(string word)
        {
            SkipSpace();
            if (string.CompareOrdinal(text, at, word, 0, word.Length) != 0 || IsWordCharacter(PeekAt(at + word.Length))) throw Fail($"'{word}'");
            at += word.Length;
        }

        void Sign(char sign)
        {
            SkipSpace();
            if (Peek() != sign) throw Fail($"'{sign}'");
            at++;
        }

        void SkipSpace()
        {
            while (at < text.Length && char.IsWhiteSpace(text[at])) at++;
        }

        char Peek() => PeekAt(at);

        char PeekAt(int index) => index < text.Length ? text[index] : '\0';

        static bool IsWordCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

        LevelFileException Fail(string expected)
        {
            var found = at >= text.Length ? "the end of the text" : Quote(text.Substring(at, Math.Min(24, text.Length - at)));
            return new LevelFileException(origin, field, $"expected {expected} at character {at + 1}, found {found}", LevelFileException.EntryKind);
        }
    }
}
