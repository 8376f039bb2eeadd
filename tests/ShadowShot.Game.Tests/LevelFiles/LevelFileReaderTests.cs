/*
 * Feeds texts and raw bytes to the level file reader and pins down what it accepts, what it
 * refuses and how a refusal is worded. The field tests start from one good text,
 * LevelTexts.Decorated, swap a passage of it through LevelTexts.Changed and read the result, so
 * their rows depend on the exact spelling and layout of that text. Refused catches the exception
 * and AssertNames checks its parts, which makes a new broken case just one more row of data.
 * Further tests cover damaged encodings, the size limit, loading from disk and random damage.
 */
using System.Numerics;
using System.Text;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>A level file is outside input: every way of breaking it that an attacker or a careless editor would try
/// is refused with a message naming the file and the field, and nothing but <see cref="LevelFileException"/> ever
/// comes out of the reader.</summary>
public class LevelFileReaderTests
{
    /// <summary>
    /// Assert.Throws accepts the exact type only, so a JsonException or any other exception that
    /// gets out of the reader fails the test, and so does a text that reads without complaint. The
    /// exception is returned so that its parts can be checked.
    /// </summary>
    static LevelFileException Refused(string text) => Assert.Throws<LevelFileException>(() => LevelTexts.Read(text));

    /// <summary>
    /// Bytes are needed for input that no string could carry to the reader unchanged, such as
    /// damaged UTF-8 or a UTF-16 file.
    /// </summary>
    static LevelFileException Refused(byte[] bytes) => Assert.Throws<LevelFileException>(() => LevelTexts.Read(bytes));

    /// <summary>
    /// Origin and field must match in full, while the problem only has to contain the fragment. A
    /// row can therefore quote just the words that tell its case from the others, and the rest of
    /// the wording may change without breaking it.
    /// </summary>
    static void AssertNames(LevelFileException e, string field, string fragment)
    {
        Assert.Equal(LevelTexts.Origin, e.Origin);
        Assert.Equal(field, e.Field);
        // The message has to repeat origin and field in this fixed form, so that whoever sees only
        // the message still learns where to look, as in: field '$.pieces[1].scale'.
        Assert.StartsWith($"level file '{LevelTexts.Origin}', field '{field}': ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// This is the baseline for the tests that alter the same text: when it fails, look here first,
    /// because their rows then say little about the change they make.
    /// </summary>
    [Fact]
    public void The_decorated_level_reads_with_every_value_as_written()
    {
        var level = LevelTexts.Read(LevelTexts.Decorated);
        Assert.Equal("Three of a kind", level.Name);
        Assert.Equal("Ann", level.Author);
        // The pieces must come in file order and are compared whole, each with its shadow. A
        // shadow holds only a position and a rotation, since its size and colour are those of its
        // piece.
        Assert.Equal(
        [
            new LevelPiece(BallType.Circle, new Vector2(-0.5f, 0f), 0f, 1f, Color.FromHex("#EF5350"), new LevelShadow(new Vector2(2f, -2.5f), 0f)),
            new LevelPiece(BallType.Square, new Vector2(-3f, -3f), 30f, 1.25f, Color.FromHex("#123ABC"), new LevelShadow(new Vector2(1.5f, -3.5f), -45f)),
            new LevelPiece(BallType.Capsule, new Vector2(2.5f, 1f), 90f, 0.75f, Color.FromHex("#FFA726"), new LevelShadow(new Vector2(0f, -1f), 180f)),
        ], level.Pieces);
        // The text has null for both fields, which reads as having no proof and no par, just as
        // leaving the two fields out does.
        Assert.Null(level.Proof);
        Assert.Null(level.Par);
    }

    // What a careless editor or a hand-written file may do that is still a level file: the same level, read as such.
    public static TheoryData<string, string> OtherwiseWritten => new()
    {
        { "a byte order mark", "\uFEFF" + LevelTexts.Decorated },
        { "Windows line ends", LevelTexts.Decorated.Replace("\n", "\r\n", StringComparison.Ordinal) },
        { "no layout at all", string.Concat(LevelTexts.Decorated.Where(c => c != '\n' && c != ' ')).Replace("Threeofakind", "Three of a kind", StringComparison.Ordinal) },
        { "keys in another order", LevelTexts.Changed("\"proof\": null,\n  \"par\": null", "\"par\": null,\n  \"proof\": null") },
        { "proof and par left out", LevelTexts.Changed(",\n  \"proof\": null,\n  \"par\": null", "") },
        { "lower-case hexadecimal", LevelTexts.Changed("\"colour\": \"#123ABC\"", "\"colour\": \"#123abc\"") },
        { "numbers written otherwise", LevelTexts.Changed("\"position\": [-3, -3]", "\"position\": [-3.0e0, -30E-1]") },
        { "a negative zero", LevelTexts.Changed("\"position\": [-0.5, 0]", "\"position\": [-0.5, -0]") },
        { "a number with more digits than a float keeps", LevelTexts.Changed("\"scale\": 1.25", "\"scale\": 1.2500000000000000001") },
    };

    /// <summary>
    /// Each row spells the same level in another way. Reading has to drop the spelling and writing
    /// has to give one fixed form, and Decorated is itself in that form, so it serves as the
    /// expected text for all rows. For example, -30E-1 is -3, and 1.2500000000000000001 rounds to
    /// the float 1.25, so both come back as the short numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherwiseWritten))]
    public void A_level_written_otherwise_reads_as_the_same_level_and_writes_back_canonical(string what, string text)
    {
        var level = LevelTexts.Read(text);
        // The texts are compared inside Assert.True because that overload takes a message, so a
        // failure names the spelling that was not understood.
        Assert.True(LevelTexts.Decorated == level.ToText(), what);
        // Floats compare 0 and -0 as equal, so an ordinary comparison would let a negative zero
        // through. The bits differ: they are all zero for 0, while -0 has the sign bit set. The
        // row that writes -0 is the one this guards; the others write a plain 0 there.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(level.Pieces[0].Position.Y));
    }

    // old text of the decorated level, its replacement, the field named, a piece of the problem
    public static TheoryData<string, string, string, string> BrokenFields => new()
    {
        // the format: first, so that a newer file is said to be newer and not full of unknown fields
        { "\"format\": 1,", "\"format\": 2, \"hints\": [],", "$.format", "is 2: the file was made by a newer version of the game (this build reads format 1)" },
        { "\"format\": 1,", "\"format\": 0,", "$.format", "is 0; this build reads format 1" },
        { "\"format\": 1,", "\"format\": -1,", "$.format", "is -1" },
        { "\"format\": 1,", "\"format\": \"1\",", "$.format", "must be a whole number, not text" },
        { "\"format\": 1,", "\"format\": 1.0,", "$.format", "must be a whole number, not '1.0'" },
        { "\"format\": 1,", "\"format\": 1e0,", "$.format", "must be a whole number" },
        { "\"format\": 1,", "\"format\": 99999999999999999999,", "$.format", "must be a whole number" },
        { "\"format\": 1,", "\"format\": null,", "$.format", "is missing" },
        { "\"format\": 1,", "", "$.format", "is missing" },
        // fields given twice, fields the format does not have
        { "\"format\": 1,", "\"format\": 1, \"format\": 1,", "$.format", "is given twice" },
        { "\"author\": \"Ann\",", "\"author\": \"Ann\", \"author\": \"Bob\",", "$.author", "is given twice" },
        { "\"shape\": \"Square\",", "\"shape\": \"Square\", \"shape\": \"Circle\",", "$.pieces[1].shape", "is given twice" },
        { "\"rotation\": -45}", "\"rotation\": -45, \"rotation\": 0}", "$.pieces[1].shadow.rotation", "is given twice" },
        { "\"par\": null", "\"par\": null, \"hints\": null", "$.hints", "is not a field of a level file in format 1" },
        { "\"par\": null", "\"par\": null, \"Name\": \"x\"", "$.Name", "is not a field of a level file" },
        { "\"par\": null", "\"par\": null, \"odd key\\u0000\": 1", "$['odd key\\u0000']", "is not a field" },
        { "\"scale\": 1.25,", "\"scale\": 1.25, \"mass\": 2,", "$.pieces[1].mass", "is not a field of a piece" },
        { "\"rotation\": -45}", "\"rotation\": -45, \"scale\": 2}", "$.pieces[1].shadow.scale", "is not a field of a shadow" },
        { "\"proof\": null", "\"proof\": {\"replay\": \"x\", \"by\": \"me\"}", "$.proof.by", "is not a field of a proof" },
        { "\"par\": null", "\"par\": {\"score\": 1, \"time\": 1, \"hits\": 1}", "$.par.hits", "is not a field of a par" },
        // names and authors: the boards' rule for names that show
        { "\"name\": \"Three of a kind\",", "", "$.name", "is missing" },
        { "\"name\": \"Three of a kind\"", "\"name\": \"\"", "$.name", "is empty" },
        { "\"name\": \"Three of a kind\"", "\"name\": \"   \"", "$.name", "has nothing that shows" },
        { "\"name\": \"Three of a kind\"", "\"name\": \"\\u200B\\uFEFF\"", "$.name", "has nothing that shows" },
        { "\"name\": \"Three of a kind\"", "\"name\": \"Ann\\u202Eevil\"", "$.name", "text direction control (U+202E)" },
        { "\"name\": \"Three of a kind\"", "\"name\": \"two\\nlines\"", "$.name", "control character (U+000A)" },
        { "\"name\": \"Three of a kind\"", "\"name\": \"\\uD800\"", "$.name", "lone surrogate" },
        { "\"name\": \"Three of a kind\"", "\"name\": 7", "$.name", "must be text, not the number '7'" },
        { "\"name\": \"Three of a kind\"", "\"name\": [\"a\"]", "$.name", "must be text, not a list of 1" },
        { "\"author\": \"Ann\"", "\"author\": \"Ann\\u2028\"", "$.author", "line or paragraph separator" },
        { "\"author\": \"Ann\"", "\"author\": false", "$.author", "must be text, not false" },
        // the pieces
        { "\"shape\": \"Circle\"", "\"shape\": \"Hexagon\"", "$.pieces[0].shape", "must be one of Circle, Capsule, Triangle, Square, Pentagon, SemiCircle, not 'Hexagon'" },
        { "\"shape\": \"Circle\"", "\"shape\": \"circle\"", "$.pieces[0].shape", "not 'circle'" },
        { "\"shape\": \"Circle\"", "\"shape\": \"0\"", "$.pieces[0].shape", "not '0'" },
        { "\"shape\": \"Circle\"", "\"shape\": 0", "$.pieces[0].shape", "must be text" },
        { "\"shape\": \"Capsule\",", "", "$.pieces[2].shape", "is missing" },
        // positions: inside the walls, below the top, clear of the failure line; two finite numbers
        { "\"position\": [-0.5, 0]", "\"position\": [-4.5, 0]", "$.pieces[0].position", "past the field's left side" },
        { "\"position\": [-0.5, 0]", "\"position\": [4.41, 0]", "$.pieces[0].position", "past the field's right side" },
        { "\"position\": [-0.5, 0]", "\"position\": [0, 6.2]", "$.pieces[0].position", "above the field's top" },
        { "\"position\": [-0.5, 0]", "\"position\": [0, -5.01]", "$.pieces[0].position", "too near the failure line" },
        { "\"position\": [-0.5, 0]", "\"position\": [0, -8]", "$.pieces[0].position", "too near the failure line" },
        { "\"position\": [-0.5, 0]", "\"position\": [0, -1e30]", "$.pieces[0].position", "too near the failure line" },
        { "\"position\": [-0.5, 0]", "\"position\": [0, 1e39]", "$.pieces[0].position[1]", "beyond the range of a number" },
        { "\"position\": [-0.5, 0]", "\"position\": [1e400, 0]", "$.pieces[0].position[0]", "'1e400', beyond the range" },
        { "\"position\": [-0.5, 0]", "\"position\": [0, 0, 0]", "$.pieces[0].position", "a list of two numbers [x, y], not a list of 3" },
        { "\"position\": [-0.5, 0]", "\"position\": [0]", "$.pieces[0].position", "not a list of 1" },
        { "\"position\": [-0.5, 0]", "\"position\": {\"x\": 0, \"y\": 0}", "$.pieces[0].position", "not an object" },
        { "\"position\": [-0.5, 0]", "\"position\": [\"0\", 0]", "$.pieces[0].position[0]", "must be a number, not text" },
        { "\"position\": [-0.5, 0]", "\"position\": [null, 0]", "$.pieces[0].position[0]", "must be a number, not null" },
        // a piece scaled up reaches the wall from where the smaller one did not
        { "\"position\": [-3, -3]", "\"position\": [-4.2, -3]", "$.pieces[1].position", "past the field's left side" },
        // rotation, scale, colour
        { "\"rotation\": 30,", "\"rotation\": 361,", "$.pieces[1].rotation", "must be from -360 to 360 degrees, not 361" },
        { "\"rotation\": 30,", "\"rotation\": -400,", "$.pieces[1].rotation", "not -400" },
        { "\"rotation\": 30,", "\"rotation\": true,", "$.pieces[1].rotation", "must be a number, not true" },
        { "\"rotation\": 30,", "", "$.pieces[1].rotation", "is missing" },
        { "\"scale\": 1.25,", "\"scale\": 0,", "$.pieces[1].scale", "must be from 0.5 to 2, not 0" },
        { "\"scale\": 1.25,", "\"scale\": 0.49,", "$.pieces[1].scale", "not 0.49" },
        { "\"scale\": 1.25,", "\"scale\": 2.01,", "$.pieces[1].scale", "not 2.01" },
        { "\"scale\": 1.25,", "\"scale\": -1,", "$.pieces[1].scale", "not -1" },
        { "\"colour\": \"#123ABC\"", "\"colour\": \"#FFF\"", "$.pieces[1].colour", "must be a colour #RRGGBB (six hexadecimal digits), not '#FFF'" },
        { "\"colour\": \"#123ABC\"", "\"colour\": \"#123ABC80\"", "$.pieces[1].colour", "not '#123ABC80'" },
        { "\"colour\": \"#123ABC\"", "\"colour\": \"#GG0000\"", "$.pieces[1].colour", "not '#GG0000'" },
        { "\"colour\": \"#123ABC\"", "\"colour\": \"123ABCD\"", "$.pieces[1].colour", "not '123ABCD'" },
        { "\"colour\": \"#123ABC\"", "\"colour\": \"red\"", "$.pieces[1].colour", "not 'red'" },
        { "\"colour\": \"#123ABC\"", "\"colour\": \"#+12ABC\"", "$.pieces[1].colour", "not '#+12ABC'" },
        { "\"colour\": \"#123ABC\"", "\"colour\": 1194684", "$.pieces[1].colour", "must be text" },
        // shadows: wholly inside the field too, for the piece that will lie on them
        { "\"shadow\": {\"position\": [1.5, -3.5], \"rotation\": -45}", "\"shadow\": {\"position\": [1.5, -4.8], \"rotation\": -45}", "$.pieces[1].shadow.position", "too near the failure line" },
        { "\"shadow\": {\"position\": [1.5, -3.5], \"rotation\": -45}", "\"shadow\": {\"position\": [4.2, -3.5], \"rotation\": -45}", "$.pieces[1].shadow.position", "past the field's right side" },
        { "\"shadow\": {\"position\": [1.5, -3.5], \"rotation\": -45}", "\"shadow\": {\"position\": [1.5, -3.5], \"rotation\": 720}", "$.pieces[1].shadow.rotation", "not 720" },
        { "\"shadow\": {\"position\": [1.5, -3.5], \"rotation\": -45}", "\"shadow\": {\"position\": [1.5, -3.5]}", "$.pieces[1].shadow.rotation", "is missing" },
        { "\"shadow\": {\"position\": [1.5, -3.5], \"rotation\": -45}", "\"shadow\": [1.5, -3.5]", "$.pieces[1].shadow", "must be an object with position and rotation, not a list of 2" },
        { "\"shadow\": {\"position\": [1.5, -3.5], \"rotation\": -45}", "\"shadow\": null", "$.pieces[1].shadow", "is missing" },
        // proof and par: both or neither, a proof is a replay, a par within an attempt's reach
        { "\"proof\": null", "\"proof\": \"shadowshot-replay 2\"", "$.proof", "must be null or an object with the replay, not text" },
        { "\"proof\": null", "\"proof\": {}", "$.proof.replay", "is missing" },
        { "\"proof\": null", "\"proof\": {\"replay\": \"not a replay\"}", "$.proof.replay", "is not a replay (line 1: expected 'shadowshot-replay 2'" },
        { "\"proof\": null", "\"proof\": {\"replay\": \"shadowshot-replay 2\\r\\nlevel 1\"}", "$.proof.replay", "control character (U+000D)" },
        { "\"proof\": null", "\"proof\": {\"replay\": \"shadowshot-replay 2\\nlevel 1\\nframe-delta 0.016666668\\nframes 1\\n\"}", "$.par", "is missing; a proof comes with the par of its clear" },
        { "\"par\": null", "\"par\": {\"score\": 9000, \"time\": 4}", "$.proof", "is missing; a par comes with the clear that proves it" },
        { "\"proof\": null,\n  \"par\": null", "\"proof\": {\"replay\": \"shadowshot-replay 2\\nlevel 1\\nframe-delta 0.016666668\\nframes 1\\n\"},\n  \"par\": {\"score\": 9000, \"time\": 4}", "$.proof.replay", "is a replay of level 1 of the game, not of this level (" },
        { "\"proof\": null,\n  \"par\": null", "\"proof\": {\"replay\": \"shadowshot-replay 3\\nlevel 1\\nlevel-file " + new string('0', 64) + "\\nframe-delta 0.016666668\\nframes 1\\n\"},\n  \"par\": {\"score\": 9000, \"time\": 4}", "$.proof.replay", "is a replay of the level file 000000000000..., not of this level (" },
        { "\"par\": null", "\"par\": {\"score\": 10001, \"time\": 4}", "$.par.score", "must be a whole number from 0 to 10000, not 10001" },
        { "\"par\": null", "\"par\": {\"score\": 9000.5, \"time\": 4}", "$.par.score", "must be a whole number, not '9000.5'" },
        { "\"par\": null", "\"par\": {\"score\": 9000, \"time\": 0}", "$.par.time", "above 0 and at most 600, not 0" },
        { "\"par\": null", "\"par\": {\"score\": 9000, \"time\": 600.5}", "$.par.time", "not 600.5" },
        { "\"par\": null", "\"par\": {\"score\": 9000}", "$.par.time", "is missing" },
        { "\"par\": null", "\"par\": [9000, 4]", "$.par", "must be null or an object with score and time, not a list of 2" },
    };

    /// <summary>
    /// A proof is accepted only when its replay names the very level it is stored in, so the test
    /// first needs the hash of the level, then builds the replay around it, and only then the full
    /// text.
    /// </summary>
    [Fact]
    public void A_proof_that_names_the_level_reads_with_its_par()
    {
        // The hash comes from the level while it still has no proof, because the proof has to
        // quote it.
        var hash = LevelTexts.Read(LevelTexts.Decorated).Hash;
        // Replay format 3 has a level-file line with the hash. A format 2 replay has only a level
        // number, so it counts as one of the game's own level and is refused as a proof here.
        var replay = $"shadowshot-replay 3\nlevel 1\nlevel-file {hash}\nframe-delta 0.016666668\nframes 1\n# result: level 01 cleared, time 4.250 s, hits 3, score 9000\n";
        // JSON allows no raw control characters inside a string, so each line feed of the replay
        // is written as an escape. Proof and par go in together, because either one without the
        // other is refused.
        var text = LevelTexts.Changed("\"proof\": null,\n  \"par\": null",
            $"\"proof\": {{\"replay\": \"{replay.Replace("\n", "\\n", StringComparison.Ordinal)}\"}},\n  \"par\": {{\"score\": 9000, \"time\": 4.25}}");
        var level = LevelTexts.Read(text);
        Assert.Equal(new LevelProof(replay), level.Proof);
        Assert.Equal(new LevelPar(9000, 4.25f), level.Par);
        // The hash must leave out the proof and the par. If it took them in, adding the proof
        // would change the very hash that the proof quotes, and the level would no longer match
        // its own replay.
        Assert.Equal(hash, level.Hash);
        // Writing has to restore the escaped line feeds and the par exactly, so a level with a
        // proof survives reading and saving unchanged.
        Assert.Equal(text, level.ToText());
    }

    /// <summary>
    /// The field named is the narrowest one at fault. A coordinate that is no usable number names
    /// its element: 1e39 fits a double but not a float, so it is refused at
    /// $.pieces[0].position[1]. A point that reads well but lies outside the field names the whole
    /// list, $.pieces[0].position. A required field set to null counts as missing, whereas a null
    /// inside a position is a value of the wrong kind. Each row must break one thing only, or the
    /// reader may stop at another fault first.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFields))]
    public void A_broken_field_is_refused_naming_the_file_and_the_field(string old, string replacement, string field, string fragment) =>
        AssertNames(Refused(LevelTexts.Changed(old, replacement)), field, fragment);

    // a whole text, the field named, a piece of the problem
    public static TheoryData<string, string, string> BrokenTexts => new()
    {
        { "", "$", "is not well-formed JSON" },
        { "   \n ", "$", "is not well-formed JSON" },
        { "{", "$", "is not well-formed JSON (line 1, byte 2: " },
        { "null", "$", "must be a JSON object, not null" },
        { "[]", "$", "must be a JSON object, not a list of 0" },
        { "\"level\"", "$", "must be a JSON object, not text" },
        { "{}", "$.format", "is missing" },
        { "{\"format\": 1}", "$.name", "is missing" },
        { "{\"format\": 1, \"name\": \"x\", \"author\": \"y\"}", "$.pieces", "is missing" },
        { "{\"format\": 1, \"name\": \"x\", \"author\": \"y\", \"pieces\": 3}", "$.pieces", "must be a list of pieces, not the number '3'" },
        { "{\"format\": 1, \"name\": \"x\", \"author\": \"y\", \"pieces\": []}", "$.pieces", "holds 0 pieces; a level has 1 to 3" },
        { "{\"format\": 1, \"name\": \"x\", \"author\": \"y\", \"pieces\": [1, 2, 3, 4]}", "$.pieces", "holds 4 pieces" },
        { "{\"format\": 1, \"name\": \"x\", \"author\": \"y\", \"pieces\": [1]}", "$.pieces[0]", "must be an object (a piece), not the number '1'" },
        { "{\"format\": 1, \"name\": \"x\", \"author\": \"y\", \"pieces\": [{}]}", "$.pieces[0].shape", "is missing" },
        { "{\"format\": 2}", "$.format", "newer version of the game" },
        { "{\"format\": 1,}", "$", "trailing comma" },
        { "{\"format\": 1 /* one */}", "$", "is not well-formed JSON" },
        { "{\"format\": NaN}", "$", "is not well-formed JSON" },
        { "{\"format\": Infinity}", "$", "is not well-formed JSON" },
        { "{\"format\": 1} {\"format\": 1}", "$", "is not well-formed JSON" },
        { "{'format': 1}", "$", "is not well-formed JSON" },
        { "{\"format\": 1, \"name\": \"a\tb\"}", "$", "is not well-formed JSON (line 1, byte 25: " },
        { "{\"format\": 1, \"name\": " + new string('[', 100_000) + new string(']', 100_000) + "}", "$", "maximum configured depth of 8" },
        { "{\"format\": 1, \"name\": [[[[[[[[1]]]]]]]]}", "$", "maximum configured depth of 8" },
        { "{\"format\": 1, \"name\": [[[[[[1]]]]]]}", "$.name", "must be text, not a list of 1" },
        { "{\"format\": 1, \"\\uDC00\": 1}", "$", "has a field whose name is not well-formed text" },
    };

    /// <summary>
    /// Faults of the JSON itself are reported at $, the root, with line and byte counted from 1: in
    /// the row with a tab in the name, the tab is byte 25. Missing fields come up in the order
    /// format, name, pieces, shape. The depth limit of 8 counts the outer object, so eight nested
    /// lists in the name make nine levels and fail in the parser, while six make seven, parse, and
    /// are refused at $.name for not being text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void A_text_that_is_no_level_file_is_refused_naming_the_file_and_the_field(string text, string field, string fragment) =>
        AssertNames(Refused(text), field, fragment);

    // bytes spliced into the name, the line and byte the message gives
    [Theory]
    [InlineData(new byte[] { 0xFF }, "line 3, byte 12")]
    [InlineData(new byte[] { 0xC0, 0xAF }, "line 3, byte 12")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "line 3, byte 12")]
    [InlineData(new byte[] { 0xE2, 0x82 }, "line 3, byte 12")]
    [InlineData(new byte[] { 0xF4, 0x90, 0x80, 0x80 }, "line 3, byte 12")]
    public void Damaged_utf8_is_refused_with_where_it_lies(byte[] damage, string where)
    {
        var text = Encoding.UTF8.GetBytes(LevelTexts.Decorated);
        // An index in characters serves as an index in bytes here, which holds only while
        // everything before the name is ASCII.
        var at = LevelTexts.Decorated.IndexOf("Three", StringComparison.Ordinal);
        byte[] bytes = [.. text[..at], .. damage, .. text[at..]];
        // Before the name, its line has two spaces, the quoted key, a colon, a space and the
        // opening quote, 11 bytes in all, so the damage starts at byte 12. The place given is
        // where the damaged sequence begins, however many bytes it has.
        AssertNames(Refused(bytes), "$", $"is not UTF-8 text: the bytes at {where} are damaged");
    }

    /// <summary>
    /// An editor may save a file as UTF-16 with its byte order mark. Whether the encoding check or
    /// the JSON parser stops it is left open, so only the exception type and the root field are
    /// checked.
    /// </summary>
    [Fact]
    public void Utf16_text_is_refused_as_not_utf8_or_not_json()
    {
        // GetBytes does not write the byte order mark, so the preamble is put in front by hand.
        var bytes = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(LevelTexts.Decorated)).ToArray();
        var e = Refused(bytes);
        Assert.Equal("$", e.Field);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_parsed_even_when_it_is_only_spaces()
    {
        // JSON allows spaces after the value, so the padded text is still well formed and its size
        // is the only ground for refusing it. It is over the limit by exactly the length of the
        // level.
        var padded = LevelTexts.Decorated + new string(' ', LevelFile.MaxBytes);
        AssertNames(Refused(padded), "$", $"is larger than {LevelFile.MaxBytes} bytes");
        // This comes to exactly MaxBytes, which must still be accepted: the limit is inclusive.
        // The level is measured in UTF-8 bytes, not characters, because the limit counts bytes,
        // and each added space is one byte.
        var justFits = LevelTexts.Decorated + new string(' ', LevelFile.MaxBytes - Encoding.UTF8.GetByteCount(LevelTexts.Decorated));
        Assert.Equal("Three of a kind", LevelTexts.Read(justFits).Name);
    }

    /// <summary>
    /// With Load the origin is the path that was passed in, and failures of the file system must
    /// come out as LevelFileException too, not as an IOException or UnauthorizedAccessException.
    /// </summary>
    [Fact]
    public void Loading_refuses_a_missing_file_a_folder_and_a_file_too_large_naming_the_path()
    {
        // A fresh folder for each run keeps leftovers or a parallel run from supplying the file
        // that is meant to be missing.
        var folder = Directory.CreateTempSubdirectory("shadowshot-levels-");
        try
        {
            var missing = Path.Combine(folder.FullName, "missing.json");
            var e = Assert.Throws<LevelFileException>(() => LevelFile.Load(missing));
            Assert.Equal(missing, e.Origin);
            Assert.Contains("cannot be read", e.Message, StringComparison.Ordinal);

            // A folder exists but cannot be read as a file, so a mere check that the path exists
            // would not be enough to refuse it. No field is to blame, hence the root.
            e = Assert.Throws<LevelFileException>(() => LevelFile.Load(folder.FullName));
            Assert.Equal(folder.FullName, e.Origin);
            Assert.Equal("$", e.Field);

            var large = Path.Combine(folder.FullName, "large.json");
            // SetLength gives the file 64 MiB without the test having to build the content. The
            // using statement closes it before Load runs; a handle still open could make the load
            // fail for sharing instead of size.
            using (var file = File.Create(large)) file.SetLength(64L * 1024 * 1024);
            e = Assert.Throws<LevelFileException>(() => LevelFile.Load(large));
            Assert.Contains($"is larger than {LevelFile.MaxBytes} bytes", e.Message, StringComparison.Ordinal);

            var good = Path.Combine(folder.FullName, "good.json");
            File.WriteAllText(good, LevelTexts.Decorated);
            // The counterpart to the refusals: a sound file in the same folder loads, so the
            // failures above are not due to the place.
            Assert.Equal(LevelTexts.Decorated, LevelFile.Load(good).ToText());
        }
        finally
        {
            // The folder holds files by now, so only a recursive delete works, and being in the
            // finally block it runs after a failed assertion as well.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// There is no expected result for a single round: the level either reads and survives being
    /// written and read again, or is refused in the proper form. Any other exception, a failed
    /// assertion included, passes the catch below and fails the test.
    /// </summary>
    [Fact]
    public void Random_damage_to_a_level_file_is_refused_or_read_and_never_escapes_as_another_exception()
    {
        var original = Encoding.UTF8.GetBytes(LevelTexts.Decorated);
        // The fixed seed gives the same damage on every run, so a failing round can be repeated.
        // Adding or reordering calls to random changes all the rounds after it.
        var random = new Random(20261224);
        var refused = 0;
        for (var round = 0; round < 3000; round++)
        {
            // Each round damages its own copy, since the changes below are made in place and would
            // otherwise pile up from round to round.
            var bytes = (byte[])original.Clone();
            // The four kinds take turns, which gives each of them 750 of the 3000 rounds.
            switch (round % 4)
            {
                case 0: // a few bytes changed
                    // The upper bound of Next is exclusive, so one to three bytes are changed. A
                    // new value may equal the old one, so a round can leave the text as it was.
                    for (var k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                case 1: // cut short
                    // The new length is at most one less than the old, so at least one byte is
                    // lost, and it can be 0, which leaves an empty file.
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                case 2: // a printable character changed, so the damage is mostly past the UTF-8 check
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(32, 127);
                    break;
                default: // a run of bytes repeated
                    // The start stays more than 20 bytes before the end and the run is at most 19
                    // long, so the slice below cannot go past the array.
                    var from = random.Next(bytes.Length - 20);
                    var length = random.Next(1, 20);
                    // The first slice ends after the run and the second starts again at its
                    // beginning. With from 10 and length 3, bytes 10 to 12 appear twice and the
                    // array grows by 3.
                    bytes = [.. bytes[..(from + length)], .. bytes[from..]];
                    break;
            }
            try
            {
                var level = LevelTexts.Read(bytes);
                // What reads is a level within the rules, and writes back canonically.
                Assert.Equal(level.ToText(), LevelTexts.Read(level.ToText()).ToText());
            }
            catch (LevelFileException e)
            {
                refused++;
                Assert.Equal(LevelTexts.Origin, e.Origin);
                // Damage can land anywhere, so only the root of the path is certain: it may be $
                // alone or something like $.pieces[2].colour.
                Assert.StartsWith("$", e.Field, StringComparison.Ordinal);
            }
        }
        // The lower bound keeps the test honest: if the damage stopped having an effect, or the
        // reader became too lenient, far fewer than two thirds of the rounds would be refused.
        // Some rounds may read, for instance when a digit turns into another valid one.
        Assert.InRange(refused, 2000, 3000);
    }
}
