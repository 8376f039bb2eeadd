using System.Numerics;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>The sixteen levels of the table are level files too: exported and read back they are the table's levels to
/// the bit, the level manager builds them from the file as it builds them from the table, and every stored solution
/// plays to its recorded result against them.</summary>
public class BuiltInLevelsTests
{
    public static TheoryData<int> EveryLevel => [.. Enumerable.Range(0, GVar.maxLev)];

    static LevelFile ExportedAndReadBack(int level) => LevelTexts.Read(BuiltInLevels.Export(level).ToText());

    static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_level_exported_and_read_back_is_the_table_entry_to_the_bit_with_the_templates_own_turn_size_and_colour(int level)
    {
        using var game = HeadlessGame.Start();
        var entry = game.Levels.levels[level];
        var file = ExportedAndReadBack(level);

        Assert.Equal($"Level {level:00}", file.Name);
        Assert.Equal("Shadow Shot", file.Author);
        Assert.Equal(entry.ballsName.Length, file.Pieces.Count);
        for (var i = 0; i < file.Pieces.Count; i++)
        {
            var piece = file.Pieces[i];
            Assert.Equal(entry.ballsName[i], piece.Shape.ToString());
            Assert.Equal((Bits(entry.ballsPosition[i].X), Bits(entry.ballsPosition[i].Y), Bits(entry.ballsPosition[i].Z)), (Bits(piece.Position.X), Bits(piece.Position.Y), Bits(0f)));
            Assert.Equal((Bits(entry.shadowsPosition[i].X), Bits(entry.shadowsPosition[i].Y), Bits(entry.shadowsPosition[i].Z)), (Bits(piece.Shadow.Position.X), Bits(piece.Shadow.Position.Y), Bits(0f)));
            Assert.Equal((Bits(0f), Bits(1f), Bits(0f)), (Bits(piece.Rotation), Bits(piece.Scale), Bits(piece.Shadow.Rotation)));
            var template = Templates.Load("LevelObjects/" + entry.ballsName[i]).Instantiate();
            Assert.Equal(template.GetRequiredComponent<ShapeRenderer>().Fill, piece.Colour);
            GameObject.DestroyImmediate(template);
        }
        Assert.Equal(LevelTableEntry.Write(entry), LevelTableEntry.Write(file));
    }

    /// <summary>Everything the level manager sets on what it builds, to the bit: names in order, the local pose, the
    /// piece's fill and sparks, the shadow's outline.</summary>
    static List<string> Built(Transform parent)
    {
        var built = new List<string>();
        foreach (var child in parent.Children)
        {
            var q = child.LocalRotation;
            var renderer = child.GameObject.GetRequiredComponent<ShapeRenderer>();
            var sparks = child.GameObject.GetComponentInChildren<ParticleEffect>(includeInactive: true);
            built.Add(string.Join(' ', child.Name,
                Bits(child.LocalPosition.X), Bits(child.LocalPosition.Y), Bits(child.LocalPosition.Z),
                Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W),
                Bits(child.LocalScale.X), Bits(child.LocalScale.Y), Bits(child.LocalScale.Z),
                renderer.Fill, renderer.Outline, sparks?.StartColor));
        }
        return built;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_level_built_from_its_file_is_the_level_built_from_the_table_and_keeps_the_templates_defaults(int level)
    {
        using var game = HeadlessGame.Start();
        var manager = game.Levels;
        game.BuildLevel(level);
        var fromTable = Built(manager.Transform);

        manager.FileLevel = ExportedAndReadBack(level);
        game.BuildLevel(level);
        Assert.Equal(fromTable, Built(manager.Transform));

        // What was built keeps the templates' own turn, size and colours.
        var scratch = new GameObject("Scratch").Transform;
        foreach (var child in manager.Transform.Children)
        {
            var copy = Templates.Load("LevelObjects/" + child.Name).Instantiate(scratch);
            copy.Name = child.Name;
            copy.Transform.LocalPosition = child.LocalPosition;
        }
        Assert.Equal(fromTable, Built(scratch));
    }

    static string SolutionPath(int level, string? device = null) =>
        Path.Combine(AppContext.BaseDirectory, "Replays", device == null ? $"level-{level:00}.replay" : $"level-{level:00}.{device}.replay");

    static string RecordedResult(string path) => File.ReadLines(path).Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_stored_solution_plays_to_its_recorded_result_against_its_level_exported_and_read_back(int level)
    {
        var path = SolutionPath(level);
        var played = AttemptReplay.Play(InputRecording.Load(path), level: ExportedAndReadBack(level));
        Assert.Equal(RecordedResult(path), played.Line);
    }

    [Fact]
    public void The_solution_recorded_on_a_notched_phone_plays_to_its_recorded_result_against_its_level_file_there()
    {
        const string device = "ios-notch-1125x2436";
        var path = SolutionPath(3, device);
        var played = AttemptReplay.Play(InputRecording.Load(path), DeviceProfiles.Load().Find(device), ExportedAndReadBack(3));
        Assert.Equal(RecordedResult(path), played.Line);
    }

    [Fact]
    public void A_replay_plays_only_on_the_level_it_names_and_one_naming_a_level_file_plays_that_file()
    {
        var path = SolutionPath(7);
        var level = ExportedAndReadBack(7);
        var moved = new LevelFile(level.Name, level.Author, [level.Pieces[0] with { Shadow = level.Pieces[0].Shadow with { Position = new Vector2(-2f, 2f) } }, level.Pieces[1]]);

        // Level 7's solution is a replay of level 7, not of the level with its shadow moved.
        var ofTheTable = InputRecording.Load(path);
        Assert.Equal($"it is a replay of level 7 of the game, not of this level ({moved.Hash[..12]}...)", AttemptReplay.Problem(ofTheTable, moved));
        Assert.Throws<ArgumentException>(() => AttemptReplay.Play(ofTheTable, level: moved));

        // The same hands recorded as a run of the moved level: played there, not on the table's level 7.
        var ofTheFile = InputRecording.Load(path);
        ofTheFile.LevelFile = moved.Hash;
        Assert.Equal($"it was played on the level file {moved.Hash[..12]}..., not on one of the game's own levels", AttemptReplay.Problem(ofTheFile));
        Assert.Equal($"it is a replay of the level file {moved.Hash[..12]}..., not of this level ({level.Hash[..12]}...)", AttemptReplay.Problem(ofTheFile, level));
        Assert.Null(AttemptReplay.Problem(ofTheFile, moved));
        var played = AttemptReplay.Play(ofTheFile, level: moved);
        Assert.NotEqual(RecordedResult(path), played.Line);

        // Recorded as a run of level 7's own file, it is level 7's replay under another header.
        ofTheFile.LevelFile = level.Hash;
        Assert.Equal(RecordedResult(path), AttemptReplay.Play(InputRecording.Parse(ofTheFile.ToText()), level: level).Line);
    }
}
