/*
 * Each test starts a headless game, gives the level manager a level through FileLevel, and lets
 * BuildLevel or PlayLevel turn it into scene objects. FileLevel is set before that call, which
 * takes its pieces from it. Piece(i) and Shadow(i) then reach the objects made from the i-th piece
 * of the file. A build is enough to check places, sizes and colours; solidity, turning and
 * settling are checked on a level in play, the last two after stepping some frames.
 */
using System.Numerics;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>The level manager builds a level file's pieces turned, scaled and coloured as the file says, and they
/// play as such: the body takes the turn and the size, and a piece settles on its shadow only turned to match it.</summary>
public class FileLevelBuildTests
{
    [Fact]
    public void A_file_level_is_built_in_place_of_the_selected_level_with_its_turns_scales_and_colours()
    {
        using var game = HeadlessGame.Start();
        var manager = game.Levels;
        manager.FileLevel = LevelTexts.Read(LevelTexts.Decorated);
        // Level 5 is asked for, yet the file's pieces must come out; the same call at the end,
        // with FileLevel null, gives the game's own level 5.
        game.BuildLevel(5);

        Assert.Equal(["Circle", "CircleShadow", "Square", "SquareShadow", "Capsule", "CapsuleShadow"], manager.Transform.Children.Select(c => c.Name));
        Assert.Equal(3, manager.objectGroupMaxCount);
        // For this level the value comes to -(0.1667 + 0.25), about -0.4167.
        Assert.Equal(-(0.5f / 3 + 0.25f), GVar.gravity);
        var square = game.Piece(1);
        var shadow = game.Shadow(1);
        Assert.Equal(new Vector3(-3f, -3f, 0f), square.Transform.LocalPosition);
        Assert.Equal(30f, square.Transform.RotationZDegrees, 4);
        // Only x and y take the file's 1.25; z stays 1.
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), square.Transform.LocalScale);
        Assert.Equal(new Vector3(1.5f, -3.5f, 0f), shadow.Transform.LocalPosition);
        Assert.Equal(-45f, shadow.Transform.RotationZDegrees, 4);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), shadow.Transform.LocalScale);
        Assert.Equal(new Color(0x12, 0x3A, 0xBC), square.GetRequiredComponent<ShapeRenderer>().Fill);
        Assert.Equal(new Color(0x12, 0x3A, 0xBC, 0xB0), shadow.GetRequiredComponent<ShapeRenderer>().Outline);
        Assert.Equal(new Color(0x12, 0x3A, 0xBC), square.GetComponentInChildren<ParticleEffect>(includeInactive: true)!.StartColor);
        // What the file does not change stays the template's: the fill of a shadow, the piece's white outline.
        Assert.Equal(Color.FromHex("#05070C99"), shadow.GetRequiredComponent<ShapeRenderer>().Fill);
        Assert.Equal(Color.FromHex("#FFFFFFCC"), square.GetRequiredComponent<ShapeRenderer>().Outline);

        manager.FileLevel = null;
        // This build also has to clear away the six objects of the first one, or the names below
        // would not match.
        game.BuildLevel(5);
        Assert.Equal(["SemiCircle", "SemiCircleShadow"], manager.Transform.Children.Select(c => c.Name));
    }

    static LevelFile OneCircle(float scale) => new("Big circle", "Ann",
        [new LevelPiece(BallType.Circle, Vector2.Zero, 0f, scale, PieceShapes.Colour(BallType.Circle), new LevelShadow(new Vector2(2f, -3f), 0f))]);

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void A_scaled_piece_is_solid_out_to_its_scaled_outline(float scale, bool solidAt09)
    {
        using var game = HeadlessGame.Start();
        game.Levels.FileLevel = OneCircle(scale);
        game.PlayLevel(1);
        // The ray runs along z through (x, 0), and the name check keeps a hit on another collider
        // from counting.
        static bool Hits(float x) =>
            Physics.Raycast(new Ray(new Vector3(x, 0f, -10f), Vector3.UnitZ), out var hit, 100f) && hit.Collider!.GameObject.Name == "Circle";
        Assert.True(Hits(0.45f));
        // At scale 2 the point 0.9 corresponds to 0.45 on the unscaled circle, which is inside,
        // and 1.1 to 0.55, which is outside.
        Assert.Equal(solidAt09, Hits(0.9f));
        Assert.False(Hits(1.1f));
    }

    [Fact]
    public void A_turned_piece_keeps_its_turn_in_play()
    {
        using var game = HeadlessGame.Start();
        game.Levels.FileLevel = LevelTexts.Read(LevelTexts.Decorated);
        game.PlayLevel(1);
        game.Host.StepFrames(30);
        Assert.Equal(30f, game.Piece(1).Transform.RotationZDegrees, 2);
        Assert.Equal(90f, game.Piece(2).Transform.RotationZDegrees, 2);
    }

    /// <summary>
    /// The shadow lies at -45 degrees and a square repeats every 90, so 45 matches as well, while 0
    /// and -90 are both 45 off. A turn of -40 is 5 off, still settles, and ends up on the shadow's
    /// -45.
    /// </summary>
    [Theory]
    [InlineData(-45f, true)]
    [InlineData(45f, true)]
    [InlineData(0f, false)]
    [InlineData(-90f, false)]
    [InlineData(-40f, true)]
    public void A_scaled_piece_settles_on_its_turned_shadow_only_turned_to_match_it(float turn, bool settles)
    {
        using var game = HeadlessGame.Start();
        var results = new List<bool>();
        UIMain.AShowScore = (success, _) => results.Add(success);
        var decorated = LevelTexts.Read(LevelTexts.Decorated);
        // The square is taken alone, so it becomes piece 0 and settling it is enough to clear the
        // level.
        game.Levels.FileLevel = new LevelFile(decorated.Name, decorated.Author, [decorated.Pieces[1]]);
        game.PlayLevel(1);
        var square = game.Piece(0);
        HeadlessGame.Place(square, game.Shadow(0).Transform.Position, turn);
        game.Host.StepFrames(10);
        // An empty list means that neither a success nor a failure was reported in the ten frames.
        Assert.Equal(settles ? [true] : [], results);
        if (settles) Assert.Equal(-45f, square.Transform.RotationZDegrees, 3);
    }
}
