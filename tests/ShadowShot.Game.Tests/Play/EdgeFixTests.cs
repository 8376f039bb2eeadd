/*
 * Checks the walls and marker lines that are fitted to the camera's view, first as the start
 * leaves them, then after a refit through the static callback. The last test uses the start fit to
 * check that each level's layout has room inside it. The array from GetPosition4 is ordered top,
 * bottom, left, right, and the tests index it by that order.
 */
using System.Numerics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.SceneSetup;

namespace ShadowShot.Game.Tests.Play;

public class EdgeFixTests
{
    [Fact]
    public void The_start_fit_closes_the_whole_view_of_a_centred_camera()
    {
        using var game = HeadlessGame.Start();
        var fix = game.Edges;
        var halfWidth = Camera.Main!.HalfWidth;
        var low = GameScene.CameraPosition.Y - GameScene.CameraSize;
        var high = GameScene.CameraPosition.Y + GameScene.CameraSize;

        Assert.Equal(0f, fix.wu!.Position.X, 4);
        // The top wall is one thickness longer than the view is wide, which covers half a
        // thickness beyond either side.
        Assert.Equal(2f * halfWidth + 0.2f, fix.wu.LocalScale.X, 4);
        Assert.Equal(0.2f, fix.wu.LocalScale.Y, 4);
        Assert.Equal(high - low, fix.wl!.LocalScale.Y, 4);
        var edges = fix.GetPosition4();
        Assert.Equal([high, low, -halfWidth, halfWidth], edges.Select(e => MathF.Round(e, 4)));
        Assert.Equal(low + 3f, fix.bottom!.Position.Y, 4);
        Assert.Equal(high - 3f, fix.top!.Position.Y, 4);
    }

    /// <summary>
    /// Fractions are of the full view height: 0.1 and 0.05 leave 85 percent of it between the
    /// walls.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.05f)]
    [InlineData(0.02f, 0.12f)]
    public void A_refit_leaves_the_reserved_fractions_free_and_keeps_the_markers_three_units_inside(float top, float bottom)
    {
        using var game = HeadlessGame.Start();
        var fix = game.Edges;
        var height = 2f * GameScene.CameraSize;
        var low = GameScene.CameraPosition.Y - GameScene.CameraSize;

        ShadowShot.Game.Play.EdgeFix.ANewFix!(top, bottom);

        var edges = fix.GetPosition4();
        Assert.Equal(low + height * (1f - top), edges[0], 3);
        Assert.Equal(low + height * bottom, edges[1], 3);
        Assert.Equal(edges[1] + 3f, fix.bottom!.Position.Y, 3);
        Assert.Equal(edges[0] - 3f, fix.top!.Position.Y, 3);
        // Adding absolute values gives the height only while the top edge is not below zero and
        // the bottom edge not above it: 4 and -6 give 10.
        Assert.Equal(new Vector3(0.2f, MathF.Abs(edges[0]) + MathF.Abs(edges[1]), 1f), fix.wr!.LocalScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void Every_level_starts_inside_the_walls_with_its_shadows_well_above_the_failure_line(int level)
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(level);
        var edges = game.Edges.GetPosition4();
        var line = game.Edges.bottom!.Position.Y;
        for (var i = 0; i < game.Levels.objectGroupMaxCount; i++)
        {
            var p = game.Piece(i).Transform.Position;
            // The margins keep a piece's centre 0.8 from the walls and top, and one unit above the
            // failure line, so no piece starts in contact or already failed.
            Assert.InRange(p.X, edges[2] + 0.8f, edges[3] - 0.8f);
            Assert.InRange(p.Y, line + 1f, edges[0] - 0.8f);
            Assert.True(game.Shadow(i).Transform.Position.Y > line + 1.5f, $"shadow {i} of level {level} is too close to the failure line");
        }
    }
}
