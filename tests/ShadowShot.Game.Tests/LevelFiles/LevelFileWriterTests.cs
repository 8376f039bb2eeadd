/*
 * Checks that a level has a single canonical text, by writing it, parsing it and comparing the
 * results with LevelFileWriter, LevelFile.Parse and LevelFile.Load. Levels come from
 * BuiltInLevels.Export, from the decorated text in LevelTexts, or from Proven, which adds a stored
 * replay and a par. The same levels are then used to pin the exact layout, the digits of floats,
 * what the hash covers, how a save replaces a file, and which field a bad level is refused for.
 * The replays are read from a Replays folder beside the test assembly, so they must be copied to
 * the build output.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>A level has one text: written, read and written again it is the same byte for byte, and its hash is of
/// what plays.</summary>
public class LevelFileWriterTests
{
    /// <summary>
    /// Loaded by the type's static initialiser, so a missing replay shows up as a
    /// TypeInitializationException in whichever test first touches the field, not as a plain file
    /// error.
    /// </summary>
    static readonly string Level07Replay = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Replays", "level-07.replay"));

    /// <summary>Built-in level 7 with its stored clear as its proof, under a name and author that need escaping.</summary>
    static LevelFile Proven() => BuiltInLevels.Export(7).WithProof(new LevelProof(Level07Replay), new LevelPar(8881, 9.6f)) is var proven
        ? new LevelFile("\"Quotes\" \\ back\\slash, café, 夜, سلام, 👩‍👩‍👧 e\u0301", "Ann \u200D Bob", proven.Pieces, proven.Proof, proven.Par)
        : throw new InvalidOperationException();

    /// <summary>
    /// Hands out names rather than LevelFile objects, so a case is a simple string the test runner
    /// can list; Named turns it back into a level.
    /// </summary>
    public static TheoryData<string> Levels
    {
        get
        {
            var levels = new TheoryData<string>();
            for (var i = 0; i < BuiltInLevels.Count; i++) levels.Add($"built-in {i}");
            levels.Add("decorated");
            levels.Add("proven");
            return levels;
        }
    }

    /// <summary>
    /// A name without an arm of its own is taken as a built-in: the prefix is cut off and the rest
    /// parsed, so "built-in 7" exports level 7. A new name in Levels needs an arm here, or it falls
    /// through to int.Parse.
    /// </summary>
    static LevelFile Named(string which) => which switch
    {
        "decorated" => LevelTexts.Read(LevelTexts.Decorated),
        "proven" => Proven(),
        _ => BuiltInLevels.Export(int.Parse(which["built-in ".Length..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Written_read_and_written_again_a_level_is_the_same_byte_for_byte_and_keeps_its_hash(string which)
    {
        var level = Named(which);
        var first = Encoding.UTF8.GetBytes(level.ToText());
        var read = LevelFile.Parse(first, which);
        var second = Encoding.UTF8.GetBytes(read.ToText());
        Assert.Equal(first, second);
        // Equal bytes alone would miss a value dropped by the first write, since both texts would
        // lack it. The hash stands for the pieces; name, proof and par lie outside it and are
        // compared on their own.
        Assert.Equal(level.Hash, read.Hash);
        Assert.Equal(level.Name, read.Name);
        Assert.Equal(level.Proof, read.Proof);
        Assert.Equal(level.Par, read.Par);
    }

    [Fact]
    public void The_canonical_text_is_the_documented_layout()
    {
        // The closing quotes set the indentation that is stripped, and the blank line before them
        // gives the text its final line end. The literal takes its line ends from this source
        // file, so the file must be stored with bare \n, which is what the writer puts out.
        var expected = """
            {
              "format": 1,
              "name": "Level 07",
              "author": "Shadow Shot",
              "pieces": [
                {
                  "shape": "Circle",
                  "position": [-2.5, 0],
                  "rotation": 0,
                  "scale": 1,
                  "colour": "#EF5350",
                  "shadow": {"position": [2, -4], "rotation": 0}
                },
                {
                  "shape": "Square",
                  "position": [0, -4],
                  "rotation": 0,
                  "scale": 1,
                  "colour": "#66BB6A",
                  "shadow": {"position": [-2, -3], "rotation": 0}
                }
              ],
              "proof": null,
              "par": null
            }

            """;
        Assert.Equal(expected, BuiltInLevels.Export(7).ToText());

        var proven = Proven().ToText();
        // Quotes and backslashes are escaped, while the other letters, the joined emoji and the
        // separate accent U+0301 stand as they are: not escaped, and not merged into a single é.
        Assert.Contains("\n  \"name\": \"\\\"Quotes\\\" \\\\ back\\\\slash, café, 夜, سلام, 👩‍👩‍👧 e\u0301\",\n", proven, StringComparison.Ordinal);
        // The replay is one JSON string, so its line ends appear as a backslash and an n, while
        // the line ends of the level file around it are real ones.
        Assert.Contains("\n  \"proof\": {\"replay\": \"shadowshot-replay 1\\nlevel 7\\nframe-delta 0.016666668\\nframes 792\\n211 press 270 58.66668\\n", proven, StringComparison.Ordinal);
        Assert.EndsWith("\\n# result: level 07 cleared, time 9.600 s, hits 14, score 8881\\n\"},\n  \"par\": {\"score\": 8881, \"time\": 9.6}\n}\n", proven, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_float_a_level_may_hold_is_written_in_text_that_reads_back_to_its_very_bits()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(7);
        // Values that are hard to write shortly and exactly: exponent forms, the smallest
        // subnormal, the neighbours of 1 and -4, a repeating fraction and negative zero.
        // BitDecrement(-4f) steps away from zero, so the level must accept a position just past
        // -4.
        var awkward = new[] { 0.1f, 1.83f, -3.92f, 1e-5f, -1e-30f, float.Epsilon, MathF.BitIncrement(1f), MathF.BitDecrement(-4f), 4.4f / 3f, -0f };
        for (var i = 0; i < 4000; i++)
        {
            var x = i < awkward.Length ? awkward[i] : (float)(random.NextDouble() * 8 - 4);
            // Adding to the bits of -3 moves it away from zero one float at a time. Floats there
            // lie 2^-22 apart, so fewer than 2^20 steps keep y between -3 and -3.25 while reaching
            // neighbours that differ only in their last digit.
            var y = i < awkward.Length ? -awkward[i] : BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(-3f) + random.Next(1 << 20));
            var turn = (float)(random.NextDouble() * 720 - 360);
            var level = new LevelFile("n", "a", [new LevelPiece(BallType.Circle, new Vector2(x, y), turn, 1f, Color.White, new LevelShadow(new Vector2(y, x), -turn))]);
            var back = LevelTexts.Read(level.ToText()).Pieces[0];
            // Negative zero is written as "0", so it is expected back as plain zero; the test x ==
            // 0f holds for -0f as well.
            Assert.Equal(Bits(x == 0f ? 0f : x), Bits(back.Position.X));
            Assert.Equal(Bits(y == 0f ? 0f : y), Bits(back.Position.Y));
            Assert.Equal(Bits(turn), Bits(back.Rotation));
            Assert.Equal(Bits(-turn), Bits(back.Shadow.Rotation));
        }
        Assert.Equal("1E-05", LevelFileWriter.Number(1e-5f));
        // The float after 1 is about 1.00000012, and these eight digits are enough to read back to
        // it.
        Assert.Equal("1.0000001", LevelFileWriter.Number(MathF.BitIncrement(1f)));
        Assert.Equal("0", LevelFileWriter.Number(-0f));
    }

    /// <summary>
    /// Compares the stored pattern, because 0f and -0f are equal as floats and a stray sign would
    /// go unseen.
    /// </summary>
    static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    [Fact]
    public void The_hash_is_that_of_what_plays_and_changes_with_any_piece_but_not_with_the_name_or_proof()
    {
        var level = BuiltInLevels.Export(12);
        // The hash is SHA-256 over the UTF-8 bytes of PlayText in lower-case hex: 32 bytes, hence
        // the 64 characters checked next.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(LevelFileWriter.PlayText(level)))), level.Hash);
        Assert.Equal(64, level.Hash.Length);
        Assert.DoesNotContain("Level 12", LevelFileWriter.PlayText(level), StringComparison.Ordinal);

        Assert.Equal(level.Hash, new LevelFile("Another name", "Another author", level.Pieces).Hash);
        var level12Replay = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Replays", "level-12.replay"));
        Assert.Equal(level.Hash, level.WithProof(new LevelProof(level12Replay), new LevelPar(1, 1f)).Hash);
        // Changes the line ends to CRLF and adds spaces, which the reader skips. The hash must
        // come from the parsed values, not from the bytes of the file.
        Assert.Equal(level.Hash, LevelTexts.Read(level.ToText().Replace("\n", "\r\n  ", StringComparison.Ordinal)).Hash);

        var p = level.Pieces[1];
        // Each function alters one value of the middle piece, several by a single float step or a
        // single bit of blue, so a hash taken from rounded numbers would miss them. Level 12 must
        // keep three pieces for the rebuilt lists below.
        var changes = new Func<LevelPiece, LevelPiece>[]
        {
            q => q with { Position = q.Position with { X = MathF.BitIncrement(q.Position.X) } },
            q => q with { Position = q.Position with { Y = MathF.BitDecrement(q.Position.Y) } },
            q => q with { Rotation = 1e-3f },
            q => q with { Scale = MathF.BitDecrement(1f) },
            q => q with { Colour = q.Colour with { B = (byte)(q.Colour.B ^ 1) } },
            q => q with { Shape = BallType.Pentagon },
            q => q with { Shadow = q.Shadow with { Position = q.Shadow.Position with { X = MathF.BitIncrement(q.Shadow.Position.X) } } },
            q => q with { Shadow = q.Shadow with { Rotation = -1e-3f } },
        };
        // Add returns false for a hash already in the set, so a variant must differ from the
        // original and also from the variants before it.
        var hashes = new HashSet<string> { level.Hash };
        foreach (var change in changes)
            Assert.True(hashes.Add(new LevelFile(level.Name, level.Author, [level.Pieces[0], change(p), level.Pieces[2]]).Hash), change.Method.ToString());
        Assert.True(hashes.Add(new LevelFile(level.Name, level.Author, [level.Pieces[1], level.Pieces[0], level.Pieces[2]]).Hash), "pieces in another order");
        Assert.True(hashes.Add(new LevelFile(level.Name, level.Author, [level.Pieces[0], level.Pieces[1]]).Hash), "a piece fewer");

        // The set drops duplicates, so an equal count means that no two built-in levels share a
        // hash.
        var builtIn = Enumerable.Range(0, BuiltInLevels.Count).Select(i => BuiltInLevels.Export(i).Hash).ToHashSet();
        Assert.Equal(BuiltInLevels.Count, builtIn.Count);
    }

    [Fact]
    public void Saving_writes_the_canonical_text_without_a_byte_order_mark_and_leaves_no_temporary_file()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-levels-");
        try
        {
            var path = Path.Combine(folder.FullName, "proven.json");
            // The path is already taken, so Save has to replace a file and not only create one.
            File.WriteAllText(path, "an older file");
            var level = Proven();
            level.Save(path);
            // Compared as bytes, because reading the file as text would silently skip a byte order
            // mark.
            Assert.Equal(Encoding.UTF8.GetBytes(level.ToText()), File.ReadAllBytes(path));
            Assert.Equal([path], Directory.GetFiles(folder.FullName));
            Assert.Equal(level.Hash, LevelFile.Load(path).Hash);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_level_made_in_code_is_held_to_the_same_rules_as_a_file()
    {
        var plain = BuiltInLevels.Export(0).Pieces[0];
        var seven = BuiltInLevels.Export(7).Pieces;
        // Each case spoils one thing, so the field named can be traced to it. The level 7 replay
        // is accepted with level 7's pieces but refused with level 0's, and a proof without a par
        // is reported on the par. The functions put off construction until Assert.Throws calls
        // them.
        var cases = new (Func<LevelFile> Make, string Field)[]
        {
            (() => new LevelFile("", "a", [plain]), "$.name"),
            (() => new LevelFile("n", "\u202E", [plain]), "$.author"),
            (() => new LevelFile("n", "a", []), "$.pieces"),
            (() => new LevelFile("n", "a", [plain, plain, plain, plain]), "$.pieces"),
            (() => new LevelFile("n", "a", [plain with { Shape = (BallType)6 }]), "$.pieces[0].shape"),
            (() => new LevelFile("n", "a", [plain with { Position = new Vector2(float.NaN, 0f) }]), "$.pieces[0].position"),
            (() => new LevelFile("n", "a", [plain with { Scale = float.PositiveInfinity }]), "$.pieces[0].scale"),
            (() => new LevelFile("n", "a", [plain with { Rotation = float.NaN }]), "$.pieces[0].rotation"),
            (() => new LevelFile("n", "a", [plain with { Colour = plain.Colour with { A = 128 } }]), "$.pieces[0].colour"),
            (() => new LevelFile("n", "a", [plain with { Shadow = new LevelShadow(new Vector2(0f, -6f), 0f) }]), "$.pieces[0].shadow.position"),
            (() => new LevelFile("n", "a", seven, new LevelProof(Level07Replay), null), "$.par"),
            (() => new LevelFile("n", "a", [plain], new LevelProof(Level07Replay), new LevelPar(8881, 9.6f)), "$.proof.replay"),
            (() => new LevelFile("n", "a", [plain], new LevelProof("shadowshot-replay 2\0"), new LevelPar(1, 1f)), "$.proof.replay"),
            (() => new LevelFile("n", "a", [plain], new LevelProof(new string('#', LevelRules.MaxReplayLength + 1)), new LevelPar(1, 1f)), "$.proof.replay"),
            (() => new LevelFile("n", "a", seven, new LevelProof(Level07Replay), new LevelPar(-1, 1f)), "$.par.score"),
            (() => new LevelFile("n", "a", seven, new LevelProof(Level07Replay), new LevelPar(1, float.NaN)), "$.par.time"),
        };
        foreach (var (make, field) in cases)
        {
            // Assert.Throws wants exactly ArgumentException; a derived type or a
            // LevelFileException would fail the case.
            var e = Assert.Throws<ArgumentException>(make);
            // The closing quote and colon pin the whole path, so '$.proof' could not pass for
            // '$.proof.replay'.
            Assert.StartsWith($"field '{field}': ", e.Message, StringComparison.Ordinal);
        }
    }
}
