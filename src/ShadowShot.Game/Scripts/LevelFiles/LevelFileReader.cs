/*
 * Turns the bytes of a level file into a LevelFile, or refuses them with the place and field at
 * fault. Load reads a capped number of bytes from disk and hands them to Parse, which settles
 * size, encoding and JSON syntax in that order, then gives the root element to a Reader. The
 * Reader walks down the tree, passing each value's path along so that a refusal can name it, and
 * checks which fields are there and their types. Bounds on values are left to LevelRules, mostly
 * after the whole tree is read. Nothing is kept between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Game.LevelFiles;

/// <summary>
/// Reads a level file strictly: a file is outside input, so anything that is not exactly a level file of a format this
/// build reads is refused with a <see cref="LevelFileException"/> naming the file and the field, and nothing else
/// escapes. Refused: a file over <see cref="LevelFile.MaxBytes"/>; text that is not UTF-8 (a byte order mark is
/// allowed) or not one well-formed JSON value (comments, trailing commas, NaN and the like are not JSON); nesting
/// deeper than <see cref="MaxDepth"/>; a field given twice; a missing field; a field of the wrong type; a field the
/// format does not have (after the format number is read, so a newer file is refused as newer); a format newer than
/// <see cref="LevelFile.Format"/> or older than <see cref="LevelFile.OldestFormat"/>; a number that is not finite
/// as a 32-bit float, or a whole number with a fraction; and every value <see cref="LevelRules"/> refuses.
/// </summary>
public static class LevelFileReader
{
    /// <summary>The deepest nesting of lists and objects read: the format itself needs 5 (a shadow's position).</summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// These lists are matched exactly and shown in messages. A field added to the format needs its
    /// name here as well as the code that reads it, or OnlyKnown refuses every file that has it.
    /// </summary>
    static readonly string[] FileFields = ["format", "name", "author", "pieces", "proof", "par"];
    static readonly string[] PieceFields = ["shape", "position", "rotation", "scale", "colour", "shadow"];
    static readonly string[] ShadowFields = ["position", "rotation"];
    static readonly string[] ProofFields = ["replay"];
    static readonly string[] ParFields = ["score", "time"];

    public static LevelFile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, since ReadAtMost already
            // reads in large chunks. Sharing for reading only means that a file another program
            // holds open for writing is refused as unreadable.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // One byte past the limit, 524289, is enough for Parse to see that the file is too
            // large, however long the rest is.
            bytes = ReadAtMost(stream, LevelFile.MaxBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An empty path ends here too, as FileStream throws ArgumentException for it. A null
            // path does not: it is the caller's mistake and was thrown before the try.
            throw new LevelFileException(path, "$", $"cannot be read ({e.Message})");
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads a level file's bytes; <paramref name="origin"/> names it in messages (its path, say).</summary>
    public static LevelFile Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        // A byte order mark counts towards the limit; a file of exactly 524288 bytes passes.
        if (utf8.Length > LevelFile.MaxBytes) throw new LevelFileException(origin, "$", $"is larger than {LevelFile.MaxBytes} bytes, the most a level file may be");
        // The JSON parser does not accept a byte order mark in bytes, so it goes first. Places in
        // messages are counted from after it.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // This must come before the JSON parse, which can let damaged bytes inside a string
        // through until the string is read. After it, only a bad escape can make text unreadable,
        // which Text relies on.
        if (FirstDamagedByte(utf8) is int damaged)
        {
            var (line, column) = LineAndColumn(utf8, damaged);
            throw new LevelFileException(origin, "$", $"is not UTF-8 text: the bytes at line {line}, byte {column} are damaged");
        }
        JsonDocument document;
        try
        {
            // Too deep a nesting also throws JsonException, so it is reported below as JSON that
            // is not well formed.
            document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0; adding 1 makes them agree with
            // LineAndColumn.
            var where = e.LineNumber is long line ? $"line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: " : "";
            // The library's message ends with its own zero-based place, which is cut off so that
            // the message gives one place only.
            var reason = e.Message.Split(" LineNumber:", 2)[0].Split(" Path:", 2)[0].TrimEnd();
            throw new LevelFileException(origin, "$", $"is not well-formed JSON ({where}{reason})");
        }
        // The elements are views into the document, so the walk has to finish before it is
        // disposed. The LevelFile returned holds no element.
        using (document)
            return new Reader(origin).File(document.RootElement);
    }

    /// <summary>
    /// Reads until the stream ends or the limit is reached, as one Read may return less than asked.
    /// With full reads and a limit of 524289, 32 chunks of 16384 bytes are followed by a read of 1
    /// byte.
    /// </summary>
    static byte[] ReadAtMost(Stream stream, int limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length < limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
            buffer.Write(chunk, 0, read);
        return buffer.ToArray();
    }

    /// <summary>
    /// The offset where the first sequence that does not decode begins, or null when all do, as for
    /// empty input. A sequence cut short by the end of the text counts as damaged.
    /// </summary>
    static int? FirstDamagedByte(ReadOnlySpan<byte> utf8)
    {
        for (var at = 0; at < utf8.Length;)
        {
            if (Rune.DecodeFromUtf8(utf8[at..], out _, out var used) != OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }

    static (int Line, int Column) LineAndColumn(ReadOnlySpan<byte> utf8, int offset)
    {
        var before = utf8[..offset];
        var lastBreak = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n') + 1, offset - lastBreak);
    }

    readonly struct Reader(string origin)
    {
        /// <summary>
        /// Returns the exception for the caller to throw, so the compiler sees that the path ends
        /// there.
        /// </summary>
        LevelFileException Refuse(string field, string problem) => new(origin, field, problem);

        public LevelFile File(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Refuse("$", $"must be a JSON object, not {Describe(root)}");
            var fields = Fields(root, "$");
            // The format first: a newer file is refused as newer, not for the fields this build does not know.
            var format = WholeNumber(Required(fields, "$", "format"), "$.format");
            if (format > LevelFile.Format)
                throw Refuse("$.format", $"is {format}: the file was made by a newer version of the game (this build reads {Formats})");
            if (format < LevelFile.OldestFormat) throw Refuse("$.format", $"is {format}; this build reads {Formats}");
            OnlyKnown(fields, "$", FileFields, "a level file");

            var name = Text(Required(fields, "$", "name"), "$.name");
            if (LevelRules.NameProblem(name) is { } badName) throw Refuse("$.name", badName);
            var author = Text(Required(fields, "$", "author"), "$.author");
            if (LevelRules.NameProblem(author) is { } badAuthor) throw Refuse("$.author", badAuthor);

            var list = Required(fields, "$", "pieces");
            if (list.ValueKind != JsonValueKind.Array) throw Refuse("$.pieces", $"must be a list of pieces, not {Describe(list)}");
            // Checked before the walk, so that no more than LevelRules.MaxPieces pieces are ever
            // read.
            if (LevelRules.CountProblem(list.GetArrayLength()) is { } count) throw Refuse("$.pieces", count);
            var pieces = new List<LevelPiece>();
            // The path is built before the piece is added, so Count is still the index of this
            // piece, 0 for the first.
            foreach (var item in list.EnumerateArray()) pieces.Add(Piece(item, $"$.pieces[{pieces.Count}]"));

            var proof = Optional(fields, "proof") is { } proofObject ? Proof(proofObject, "$.proof") : null;
            LevelPar? par = Optional(fields, "par") is { } parObject ? Par(parObject, "$.par") : null;
            // The LevelFile constructor makes the same check but throws ArgumentException.
            // Checking here first keeps the refusal a LevelFileException with its field.
            if (LevelRules.FirstProblem(name, author, pieces, proof, par) is { } problem) throw Refuse(problem.Field, problem.Problem);
            return new LevelFile(name, author, pieces, proof, par);
        }

        /// <summary>
        /// Checks form only; bounds wait for FirstProblem in File. A scale given as text in the
        /// last piece is therefore reported before a scale out of range in the first.
        /// </summary>
        LevelPiece Piece(JsonElement item, string path)
        {
            if (item.ValueKind != JsonValueKind.Object) throw Refuse(path, $"must be an object (a piece), not {Describe(item)}");
            var fields = Fields(item, path);
            OnlyKnown(fields, path, PieceFields, "a piece");
            var shapeName = Text(Required(fields, path, "shape"), path + ".shape");
            if (!PieceShapes.TryParse(shapeName, out var shape))
                throw Refuse(path + ".shape", $"must be one of {string.Join(", ", PieceShapes.Names)}, not {Quote(shapeName)}");
            var position = Pair(Required(fields, path, "position"), path + ".position");
            var rotation = Number(Required(fields, path, "rotation"), path + ".rotation");
            var scale = Number(Required(fields, path, "scale"), path + ".scale");
            var colour = Colour(Required(fields, path, "colour"), path + ".colour");
            var shadowPath = path + ".shadow";
            var shadow = Required(fields, path, "shadow");
            if (shadow.ValueKind != JsonValueKind.Object) throw Refuse(shadowPath, $"must be an object with position and rotation, not {Describe(shadow)}");
            var shadowFields = Fields(shadow, shadowPath);
            OnlyKnown(shadowFields, shadowPath, ShadowFields, "a shadow");
            var shadowPosition = Pair(Required(shadowFields, shadowPath, "position"), shadowPath + ".position");
            var shadowRotation = Number(Required(shadowFields, shadowPath, "rotation"), shadowPath + ".rotation");
            return new LevelPiece(shape, position, rotation, scale, colour, new LevelShadow(shadowPosition, shadowRotation));
        }

        /// <summary>
        /// Takes the replay as plain text; FirstProblem later parses it and compares the level it
        /// names with the pieces.
        /// </summary>
        LevelProof Proof(JsonElement value, string path)
        {
            if (value.ValueKind != JsonValueKind.Object) throw Refuse(path, $"must be null or an object with the replay, not {Describe(value)}");
            var fields = Fields(value, path);
            OnlyKnown(fields, path, ProofFields, "a proof");
            return new LevelProof(Text(Required(fields, path, "replay"), path + ".replay"));
        }

        LevelPar Par(JsonElement value, string path)
        {
            if (value.ValueKind != JsonValueKind.Object) throw Refuse(path, $"must be null or an object with score and time, not {Describe(value)}");
            var fields = Fields(value, path);
            OnlyKnown(fields, path, ParFields, "a par");
            return new LevelPar(WholeNumber(Required(fields, path, "score"), path + ".score"), Number(Required(fields, path, "time"), path + ".time"));
        }

        /// <summary>The object's fields by name, each given once.</summary>
        Dictionary<string, JsonElement> Fields(JsonElement value, string path)
        {
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in value.EnumerateObject())
            {
                string name;
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException)
                {
                    throw Refuse(path, "has a field whose name is not well-formed text");
                }
                if (!fields.TryAdd(name, property.Value)) throw Refuse(Member(path, name), "is given twice");
            }
            return fields;
        }

        /// <summary>
        /// Runs before the fields are read, except for the format, so a misspelt name is reported
        /// as unknown rather than as missing. Without it a misspelt "proof" would be silently
        /// ignored.
        /// </summary>
        void OnlyKnown(Dictionary<string, JsonElement> fields, string path, string[] known, string what)
        {
            foreach (var name in fields.Keys)
                if (Array.IndexOf(known, name) < 0)
                    throw Refuse(Member(path, name), $"is not a field of {what} in format {LevelFile.Format} (its fields are {string.Join(", ", known)})");
        }

        /// <summary>
        /// A JSON null counts as missing.
        /// </summary>
        JsonElement Required(Dictionary<string, JsonElement> fields, string path, string name)
        {
            if (!fields.TryGetValue(name, out var value) || value.ValueKind == JsonValueKind.Null) throw Refuse(Member(path, name), "is missing");
            return value;
        }

        /// <summary>
        /// An absent field and a JSON null both give null; the writer writes null for a level
        /// without proof or par.
        /// </summary>
        static JsonElement? Optional(Dictionary<string, JsonElement> fields, string name) =>
            fields.TryGetValue(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

        string Text(JsonElement value, string path)
        {
            if (value.ValueKind != JsonValueKind.String) throw Refuse(path, $"must be text, not {Describe(value)}");
            try
            {
                return value.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw Refuse(path, "is not well-formed text (an escaped lone surrogate)");
            }
        }

        float Number(JsonElement value, string path)
        {
            if (value.ValueKind != JsonValueKind.Number) throw Refuse(path, $"must be a number, not {Describe(value)}");
            var raw = value.GetRawText();
            // Parsing straight to float rounds once, so the writer's shortest text gives back the
            // same value. An overflow such as 1e39 parses as infinity, hence the test for finite;
            // 1e-50 becomes 0 and is accepted.
            if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !float.IsFinite(number))
                throw Refuse(path, $"is {Quote(raw)}, beyond the range of a number in a level");
            // Negative zero equals 0f, so -0 becomes plain 0, as the writer writes it.
            return number == 0f ? 0f : number;
        }

        int WholeNumber(JsonElement value, string path)
        {
            if (value.ValueKind != JsonValueKind.Number) throw Refuse(path, $"must be a whole number, not {Describe(value)}");
            var raw = value.GetRawText();
            // Judged by spelling as well as value: 3.0 and 1e3 are refused, and so is 2147483648,
            // which does not fit an int.
            if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 || !value.TryGetInt32(out var number))
                throw Refuse(path, $"must be a whole number, not {Quote(raw)}");
            return number;
        }

        Vector2 Pair(JsonElement value, string path)
        {
            // The kind is tested first because GetArrayLength throws on anything but a list.
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
                throw Refuse(path, $"must be a list of two numbers [x, y], not {Describe(value)}");
            return new Vector2(Number(value[0], path + "[0]"), Number(value[1], path + "[1]"));
        }

        Color Colour(JsonElement value, string path)
        {
            var text = Text(value, path);
            // Lower-case digits are accepted too, though the writer gives upper-case ones.
            if (text.Length != 7 || text[0] != '#' || !text.Skip(1).All(char.IsAsciiHexDigit))
                throw Refuse(path, $"must be a colour #RRGGBB (six hexadecimal digits), not {Quote(text)}");
            return Color.FromHex(text);
        }
    }

    /// <summary>
    /// With both constants at 1 this is "format 1"; a newest format of 2 would make it "formats 1
    /// to 2".
    /// </summary>
    static string Formats => LevelFile.OldestFormat == LevelFile.Format ? $"format {LevelFile.Format}" : $"formats {LevelFile.OldestFormat} to {LevelFile.Format}";

    /// <summary>A field's path: <c>$.name</c>, or <c>$['odd name']</c> for a name that is not a plain word.</summary>
    static string Member(string path, string name)
    {
        // An empty name, one over 32 characters or one with a space or sign takes the quoted form.
        var plain = name.Length is > 0 and <= 32 && name.All(char.IsAsciiLetterOrDigit);
        return plain ? $"{path}.{name}" : $"{path}[{Quote(name)}]";
    }

    static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {value.GetArrayLength()}",
        JsonValueKind.String => "text",
        JsonValueKind.Number => $"the number {Quote(value.GetRawText())}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    static string Quote(string text) => InputRecordingFormatException.Quote(text);
}
