/*
 * Runs the replay checker in-process and compares its exit code, standard output and error output
 * as one tuple. The inputs derive from the stored level 7 replay and the exported level 7: helpers
 * move a shadow, change colours or stamp a level file's hash into the recording, then write the
 * result to a temporary folder. Code 0 goes with the recorded result line, 1 with a replay that
 * played but reached no result, and 2 with input that was refused before play.
 */
using System.Numerics;
using ShadowShot.Autoplay;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.LevelFiles;

namespace ShadowShot.Game.Tests.Autoplay;

/// <summary>The automated player's <c>--check REPLAY [--level-file LEVEL]</c>: a replay plays on the level it names,
/// the game's own or a level file by its hash, and anything else is one line and exit code 2.</summary>
public sealed class ReplayCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and fixed
    /// file names such as moved.json cannot collide.
    /// </summary>
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("shadowshot-check-");

    static readonly string Level07 = Path.Combine(AppContext.BaseDirectory, "Replays", "level-07.replay");

    /// <summary>
    /// The expected line comes from the replay's own text. Single throws unless exactly one line
    /// has the prefix, and [2..] drops only "# ", leaving "result: ..." as the checker prints it.
    /// </summary>
    static string Recorded(string path) => File.ReadLines(path).Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];

    /// <summary>Level 7 with its first shadow moved: another level, of another hash.</summary>
    static LevelFile Moved()
    {
        // Only pieces 0 and 1 are carried over, so this relies on level 7 having two pieces; a
        // third would be dropped silently.
        var level = BuiltInLevels.Export(7);
        return new LevelFile("Level 7, moved", "Ann", [level.Pieces[0] with { Shadow = level.Pieces[0].Shadow with { Position = new Vector2(-2f, 2f) } }, level.Pieces[1]]);
    }

    string Write(string name, string text)
    {
        var path = Path.Combine(folder.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Level 7's stored hands, recorded as a run of <paramref name="level"/>.</summary>
    string ReplayOf(LevelFile level)
    {
        var recording = InputRecording.Load(Level07);
        // Only the level the recording names changes; its input frames stay those of level 7, so
        // any difference in outcome comes from the level file.
        recording.LevelFile = level.Hash;
        return Write("of-" + level.Hash[..8] + ".replay", recording.ToText());
    }

    static (int Code, string Output, string Error) Check(string replay, string? level)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = ReplayCheck.Run(replay, null, level, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_replay_of_the_games_own_level_plays_there_and_on_that_levels_own_file()
    {
        var expected = Recorded(Level07) + Environment.NewLine;
        Assert.Equal((0, expected, ""), Check(Level07, null));
        var exported = Write("level-07.json", BuiltInLevels.Export(7).ToText());
        Assert.Equal((0, expected, ""), Check(Level07, exported));
        // Renamed, it is still level 7: the hash is of what plays.
        var renamed = Write("renamed.json", BuiltInLevels.Export(7).ToText().Replace("\"Level 07\"", "\"Seven\"", StringComparison.Ordinal));
        Assert.Equal((0, expected, ""), Check(Level07, renamed));
    }

    /// <summary>Level 7 in other colours: the same play, another level file.</summary>
    static LevelFile Recoloured()
    {
        var level = BuiltInLevels.Export(7);
        return new LevelFile("Level 7 in blue", "Ann", level.Pieces.Select(p => p with { Colour = new ShadowShot.Engine.Rendering.Color(0x20, 0x40, 0xC0) }));
    }

    [Fact]
    public void A_replay_that_names_a_level_file_plays_on_that_file()
    {
        // The same play in other colours: level 7's hands clear it as they clear level 7.
        var recoloured = Recoloured();
        Assert.Equal((0, Recorded(Level07) + Environment.NewLine, ""), Check(ReplayOf(recoloured), Write("blue.json", recoloured.ToText())));

        // Its shadow moved, they do not.
        var moved = Moved();
        // Exit code 1 with an empty error output: a replay that runs out without a result was
        // still played, unlike the refusals, which give 2.
        Assert.Equal((1, "result: none (no result before the end)" + Environment.NewLine, ""), Check(ReplayOf(moved), Write("moved.json", moved.ToText())));
    }

    /// <summary>
    /// The first string selects the arm of the switch in the test below, so both must be worded
    /// alike: an unknown one falls through to the broken replay. The second is a template whose
    /// {level}, {replay} and {hash} are filled in once the files exist.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a replay of level 7 on another level", "cannot be played on '{level}': it is a replay of level 7 of the game, not of this level ({hash}...)." },
        { "a replay of level 7 on level 7 in other colours", "cannot be played on '{level}': it is a replay of level 7 of the game, not of this level ({hash}...)." },
        { "a replay of a level file without it", "cannot be played: it was played on the level file {hash}..., not on one of the game's own levels." },
        { "a replay of a level file on level 7's file", "cannot be played on '{level}': it is a replay of the level file {hash}..., not of this level" },
        { "a level file that is not one", "level file '{level}', field '$.pieces[0].scale': must be from 0.5 to 2, not 9" },
        { "a level file that is not there", "level file '{level}', field '$': cannot be read" },
        { "a replay that is not one", "'{replay}': line 1: expected 'shadowshot-replay 2', found 'level 7'." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Anything_that_cannot_be_played_is_one_line_and_exit_code_2(string what, string message)
    {
        var moved = Moved();
        var (replay, level, hash) = what switch
        {
            "a replay of level 7 on another level" => (Level07, Write("moved.json", moved.ToText()), moved.Hash),
            "a replay of level 7 on level 7 in other colours" => (Level07, Write("blue.json", Recoloured().ToText()), Recoloured().Hash),
            "a replay of a level file without it" => (ReplayOf(moved), null, moved.Hash),
            "a replay of a level file on level 7's file" => (ReplayOf(moved), Write("level-07.json", BuiltInLevels.Export(7).ToText()), moved.Hash),
            "a level file that is not one" => (Level07, Write("broken.json", BuiltInLevels.Export(7).ToText().Replace("\"scale\": 1", "\"scale\": 9", StringComparison.Ordinal)), ""),
            "a level file that is not there" => (Level07, Path.Combine(folder.FullName, "missing.json"), ""),
            _ => (Write("broken.replay", "level 7\n"), null, ""),
        };
        var (code, output, error) = Check(replay, level);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Blank entries are removed first, so the line's closing newline does not count as a
        // second line.
        var line = Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("ShadowShot.Autoplay: ", line, StringComparison.Ordinal);
        // A null level makes Replace delete the placeholder, which is harmless as those rows have
        // no {level}. The message shows the first 12 characters of a hash; the length test keeps
        // the slice from throwing on the empty hash of rows that need none.
        var expected = message.Replace("{level}", level, StringComparison.Ordinal).Replace("{replay}", replay, StringComparison.Ordinal)
            .Replace("{hash}", hash.Length >= 12 ? hash[..12] : hash, StringComparison.Ordinal);
        // Contains, not Equal, because some templates stop before the end of the message.
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    public void Dispose() => folder.Delete(recursive: true);
}
