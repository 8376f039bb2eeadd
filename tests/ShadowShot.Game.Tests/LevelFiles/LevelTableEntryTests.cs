/*
 * Checks both directions of LevelTableEntry: Write turns a level into entry text, and ReadLevel
 * turns such text into a level, with a name and author given by the caller. The written text is
 * held against what the running game puts on the Clipboard, then laid out in other ways, then
 * broken in small ways to see which field is named. Bad text gives a LevelFileException with a
 * path inside the entry, while a bad name gives an ArgumentException. Clipboard is static, so a
 * test reads it straight after the command that fills it.
 */
using System.Numerics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>A level file written as the text of a level-table entry, the form the developer command 获取数据 copies,
/// and such a text pasted from the clipboard read back into a level; anything else pasted is refused.</summary>
public class LevelTableEntryTests
{
    /// <summary>
    /// Stands for the source of the text; refusals quote it, as in "level-table entry 'the
    /// clipboard', field '$': ".
    /// </summary>
    const string Origin = "the clipboard";

    /// <summary>
    /// One case for each level index, from 0 to GVar.maxLev - 1.
    /// </summary>
    public static TheoryData<int> EveryLevel => [.. Enumerable.Range(0, GVar.maxLev)];

    static string EntryOf(int level) => LevelTableEntry.Write(BuiltInLevels.Export(level));

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_level_is_written_as_the_developer_command_copies_it_and_what_it_copies_reads_back_to_the_level(int level)
    {
        // The command copies what stands on the field, so the level has to be built before it
        // runs. EntryOf gets the same text from the exported level alone.
        using var game = HeadlessGame.Start();
        game.BuildLevel(level);
        game.Levels.获取数据();
        Assert.Equal(EntryOf(level), Clipboard.Text);

        // An entry holds no name or author, so the built-in ones are handed in; without them the
        // texts compared below could not match.
        var pasted = LevelTableEntry.ReadLevel(Clipboard.Text, Origin, BuiltInLevels.NameOf(level), BuiltInLevels.Author);
        var exported = BuiltInLevels.Export(level);
        Assert.Equal(exported.ToText(), pasted.ToText());
        Assert.Equal(exported.Pieces, pasted.Pieces);
    }

    [Fact]
    public void An_arrangement_made_on_the_field_is_copied_and_read_back_as_a_level()
    {
        using var game = HeadlessGame.Start();
        var manager = game.Levels;
        // Set before the call, since 添加物体 adds a piece of the type that ballType holds at that
        // moment.
        manager.ballType = BallType.SemiCircle;
        manager.添加物体();
        manager.ballType = BallType.Triangle;
        manager.添加物体();
        // Each call has added two children, the piece and then its shadow, so the triangle is
        // child 2 and its shadow child 3. The semicircle is left where it was put, at (0, 0) with
        // its shadow at (0, -2), as the expected pieces show.
        manager.Transform.GetChild(2).LocalPosition = new Vector3(1.83f, -1.17f, 0f);
        manager.Transform.GetChild(3).LocalPosition = new Vector3(-2.39f, -3.5f, 0f);
        manager.获取数据();

        var level = LevelTableEntry.ReadLevel(Clipboard.Text, Origin, "Made here", "Ann");
        Assert.Equal(
        [
            LevelPiece.Plain(BallType.SemiCircle, Vector2.Zero, new Vector2(0f, -2f)),
            LevelPiece.Plain(BallType.Triangle, new Vector2(1.83f, -1.17f), new Vector2(-2.39f, -3.5f)),
        ], level.Pieces);
    }

    /// <summary>
    /// The layouts are made by replacing text in the written entry and leave the level's values
    /// alone, so one expected level serves for them all. In the tight layout the space after 'new'
    /// stays, because 'newLevStruct' would be a single word and is refused.
    /// </summary>
    public static TheoryData<string, string> OtherLayouts => new()
    {
        { "no closing comma", EntryOf(12).TrimEnd(',') },
        { "spaces and line ends around it", "\r\n\t  " + EntryOf(12) + "  \n" },
        { "laid out over lines, as a formatter would", EntryOf(12).Replace("{ ", "{\n    ", StringComparison.Ordinal).Replace(", ", ",\n    ", StringComparison.Ordinal) },
        { "no spaces where the words allow none", EntryOf(12).Replace(" { ", "{", StringComparison.Ordinal).Replace(", ", ",", StringComparison.Ordinal).Replace(" = ", "=", StringComparison.Ordinal) },
        { "capital F suffixes and written-out exponents", EntryOf(12).Replace("f,", "F,", StringComparison.Ordinal).Replace("-4f", "-4.0e0f", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void An_entry_laid_out_otherwise_reads_as_the_same_level(string what, string text)
    {
        var level = LevelTableEntry.ReadLevel(text, Origin, BuiltInLevels.NameOf(12), BuiltInLevels.Author);
        // Assert.True takes a message, so a failure names the layout that was misread.
        Assert.True(BuiltInLevels.Export(12).ToText() == level.ToText(), what);
    }

    /// <summary>
    /// Builds an entry from the raw text of its three lists, so a case can break one and keep the
    /// others whole. Nothing is checked here: three empty strings give an entry with no pieces. The
    /// doubled braces come out as single ones.
    /// </summary>
    static string One(string names, string positions, string shadows) =>
        $"new LevStruct {{ ballsName = new[] {{ {names} }}, ballsPosition = new[] {{ {positions} }}, shadowsPosition = new[] {{ {shadows} }} }},";

    /// <summary>
    /// A well-formed position, for the parts of an entry that a case leaves alone.
    /// </summary>
    const string At = "new Vector3(1f, -2f, 0f)";

    // the pasted text, the field named, a piece of the problem
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "", "$", "expected 'new' at character 1, found the end of the text" },
        { "   ", "$", "expected 'new' at character 4, found the end of the text" },
        { "Level((\"Circle\", 2f, 0f, 0f, -2f)),", "$", "expected 'new' at character 1, found 'Level((\"Circle\", 2f, 0f,'" },
        { "// level 3\n" + One("\"Circle\"", At, At), "$", "expected 'new' at character 1" },
        { "newLevStruct { }", "$", "expected 'new' at character 1" },
        { "new LevStruct", "$", "expected '{' at character 14, found the end of the text" },
        { "new LevStruct(", "$", "expected '{' at character 14, found '('" },
        { "{ \"format\": 1 }", "$", "expected 'new'" },
        { One("\"Circle\"", At, At).Replace("ballsName", "ballsNames", StringComparison.Ordinal), "ballsName", "expected 'ballsName'" },
        { One("\"Circle\"", At, At).Replace("new[]", "new Vector3[]", StringComparison.Ordinal), "ballsName", "expected '[' at character 33, found 'Vector3[]" },
        { One("Circle", At, At), "ballsName[0]", "expected '\"'" },
        { One("\"Cir\\\"cle\"", At, At), "ballsName[0]", "expected a shape name of letters, then '\"'" },
        { One("\"Circle\" \"Square\"", At + ", " + At, At + ", " + At), "ballsName[0]", "expected ',' or '}'" },
        { One("\"Circle\",", At, At), "ballsName[1]", "expected '\"'" },
        { One("\"circle\"", At, At), "ballsName[0]", "must be one of Circle, Capsule, Triangle, Square, Pentagon, SemiCircle, not 'circle'" },
        { One("\"Hexagon\"", At, At), "ballsName[0]", "not 'Hexagon'" },
        { One("\"Circle\"", "new Vector2(1f, -2f)", At), "ballsPosition[0]", "expected 'Vector3'" },
        { One("\"Circle\"", "new Vector3(1, -2f, 0f)", At), "ballsPosition[0].x", "expected 'f' after the number, as the table writes a float" },
        { One("\"Circle\"", "new Vector3(1d, -2f, 0f)", At), "ballsPosition[0].x", "expected 'f' after the number" },
        { One("\"Circle\"", "new Vector3(1.f, -2f, 0f)", At), "ballsPosition[0].x", "expected digits after the decimal point" },
        { One("\"Circle\"", "new Vector3(.5f, -2f, 0f)", At), "ballsPosition[0].x", "expected a number such as -3.92f" },
        { One("\"Circle\"", "new Vector3(1ff, -2f, 0f)", At), "ballsPosition[0].x", "expected a sign after the number's 'f'" },
        { One("\"Circle\"", "new Vector3(1E+f, -2f, 0f)", At), "ballsPosition[0].x", "expected the exponent's digits" },
        { One("\"Circle\"", "new Vector3(NaNf, -2f, 0f)", At), "ballsPosition[0].x", "expected a number such as -3.92f" },
        { One("\"Circle\"", "new Vector3(Infinityf, -2f, 0f)", At), "ballsPosition[0].x", "expected a number" },
        { One("\"Circle\"", "new Vector3(1f, 1E+39f, 0f)", At), "ballsPosition[0].y", "is '1E+39f', beyond the range of a float" },
        { One("\"Circle\"", "new Vector3(1f, -2f)", At), "ballsPosition[0]", "expected ','" },
        { One("\"Circle\"", "new Vector3(1f, -2f, 0f, 0f)", At), "ballsPosition[0]", "expected ')'" },
        { One("\"Circle\"", "new Vector3(1f, -2f, 0.5f)", At), "ballsPosition[0].z", "is 0.5; the pieces lie in the field's plane, z = 0" },
        { One("\"Circle\"", At, "new Vector3(1f, -2f, -1f)"), "shadowsPosition[0].z", "is -1; the shadows lie in the field's plane" },
        { One("", "", ""), "ballsName", "holds 0 pieces; a level has 1 to 3" },
        { One("\"Circle\", \"Circle\", \"Circle\", \"Circle\"", string.Join(", ", Enumerable.Repeat(At, 4)), string.Join(", ", Enumerable.Repeat(At, 4))), "ballsName", "holds 4 pieces" },
        { One("\"Circle\", \"Square\"", At, At + ", " + At), "ballsPosition", "holds 1 positions for 2 pieces" },
        { One("\"Circle\"", At, At + ", " + At), "shadowsPosition", "holds 2 positions for 1 pieces" },
        { One("\"Circle\"", "new Vector3(-4.5f, 0f, 0f)", At), "ballsPosition[0]", "past the field's left side" },
        { One("\"Circle\"", At, "new Vector3(0f, -5.2f, 0f)"), "shadowsPosition[0]", "too near the failure line" },
        { One("\"Circle\"", At, At) + " x", "$", "expected nothing after the entry's closing brace and comma at character" },
        { One("\"Circle\"", At, At) + ",", "$", "expected nothing after" },
        { One("\"Circle\"", At, At) + "\n" + One("\"Circle\"", At, At), "$", "expected nothing after" },
        { new string(' ', LevelTableEntry.MaxLength) + One("\"Circle\"", At, At), "$", $"characters long; an entry of three pieces is far shorter than the {LevelTableEntry.MaxLength} read" },
    };

    /// <summary>
    /// The field is '$' when the fault lies in the entry as a whole, otherwise the list, with an
    /// index and a coordinate where they apply. Characters are counted from 1 and spaces are passed
    /// over first: "new LevStruct" is 13 long, so its missing brace is reported at 14, and three
    /// spaces alone give 4. The last row puts a good entry behind MaxLength spaces, so the limit
    /// must count the text as pasted, not trimmed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Anything_pasted_but_a_level_table_entry_is_refused_naming_the_entry_field(string text, string field, string fragment)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelTableEntry.ReadLevel(text, Origin, "Pasted", "Ann"));
        Assert.Equal(field, e.Field);
        // The message joins origin, field and problem, while Field and Problem also carry their
        // parts separately; the fragment is sought in Problem alone, so it cannot match the origin
        // or the field.
        Assert.StartsWith($"level-table entry '{Origin}', field '{field}': ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_the_boards_would_not_show_is_the_callers_fault_not_the_texts()
    {
        // U+200B is a zero-width space: the name is not empty but shows nothing. The entry itself
        // is good, so the refusal names the level file's field and not one of the entry's.
        var e = Assert.Throws<ArgumentException>(() => LevelTableEntry.ReadLevel(EntryOf(3), Origin, "\u200B", "Ann"));
        Assert.Contains("$.name", e.Message, StringComparison.Ordinal);
    }

    // what to change in the decorated level's square, the level file's field named
    public static TheoryData<string, string> Unheld => new()
    {
        { "rotation", "$.pieces[0].rotation" },
        { "scale", "$.pieces[0].scale" },
        { "colour", "$.pieces[0].colour" },
        { "shadow rotation", "$.pieces[0].shadow.rotation" },
    };

    [Theory]
    [MemberData(nameof(Unheld))]
    public void A_level_an_entry_cannot_hold_is_refused_when_written_as_one(string change, string field)
    {
        // Level 2 can be written as an entry, so only the change made to its piece can cause the
        // refusal. An entry has room for shapes and positions; another value that differs from the
        // plain one must be refused, or it would be lost without notice.
        var plain = BuiltInLevels.Export(2).Pieces[0];
        // The last arm serves "shadow rotation", so a new row in Unheld needs an arm of its own or
        // it would test that again.
        var piece = change switch
        {
            "rotation" => plain with { Rotation = 90f },
            "scale" => plain with { Scale = 1.5f },
            "colour" => plain with { Colour = new Color(1, 2, 3) },
            _ => plain with { Shadow = plain.Shadow with { Rotation = -15f } },
        };
        var level = new LevelFile("Decorated", "Ann", [piece]);
        var e = Assert.Throws<LevelFileException>(() => LevelTableEntry.Write(level));
        // The path is that of the level file, not of the entry, because here the level is the
        // input at fault. With no pasted text to name, Origin is the level's name.
        Assert.Equal(field, e.Field);
        Assert.Equal("Decorated", e.Origin);
        Assert.Contains("a level-table entry cannot hold", e.Problem, StringComparison.Ordinal);
    }
}
