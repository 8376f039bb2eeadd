using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>The sixteen levels of the table are level files too: exported and read back they are the table's levels to
/// the bit.</summary>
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
    }
}
