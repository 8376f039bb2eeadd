/*
 * Checks how the level manager builds, clears, counts and exports a level. Building reads one
 * table entry and creates a piece and its shadow for each shape under the manager's transform; the
 * pieces then report back through callbacks, and the manager passes success or failure on to the
 * static score callback. Export goes the other way and writes the objects in the field as table
 * source text to the clipboard. The gravity, callbacks and clipboard are static, so each test sets
 * up what it reads.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.Play;

public class LevelManagerTests
{
    public static TheoryData<int> AllLevels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Building_a_level_alternates_pieces_and_shadows_named_by_shape_at_the_table_positions(int level)
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(level);
        var entry = game.Levels.levels[level];
        var children = game.Levels.Transform.Children;
        Assert.Equal(entry.ballsName.Length * 2, children.Count);
        // Children come in pairs, so piece 1 is child 2 and its shadow is child 3. Code that finds
        // them by index relies on this order.
        for (var i = 0; i < entry.ballsName.Length; i++)
        {
            var piece = children[2 * i];
            var shadow = children[2 * i + 1];
            Assert.Equal(entry.ballsName[i], piece.Name);
            Assert.Equal(entry.ballsName[i] + "Shadow", shadow.Name);
            Assert.Equal(entry.ballsPosition[i], piece.LocalPosition);
            Assert.Equal(entry.shadowsPosition[i], shadow.LocalPosition);
            Assert.Equal(entry.ballsName[i], piece.GameObject.GetRequiredComponent<Ball>().ballType.ToString());
        }
        Assert.Equal(entry.ballsName.Length, game.Levels.objectGroupCount);
        Assert.Equal(entry.ballsName.Length, game.Levels.objectGroupMaxCount);
    }

    /// <summary>
    /// Levels 0, 6 and 11 have one, two and three pieces, so the pull gets weaker as pieces are
    /// added.
    /// </summary>
    [Theory]
    [InlineData(0, -0.75f)]
    [InlineData(6, -0.5f)]
    [InlineData(11, -0.41666669f)]
    public void Gravity_of_the_attempt_follows_the_number_of_pieces_and_physics_gravity_is_zeroed(int level, float expected)
    {
        using var game = HeadlessGame.Start();
        // A nonzero value goes in first; otherwise the zero below could be left over and not the
        // work of the build.
        Physics.Gravity = new Vector3(0f, -5f, 0f);
        game.BuildLevel(level);
        Assert.Equal(expected, GVar.gravity);
        Assert.Equal(Vector3.Zero, Physics.Gravity);
    }

    [Fact]
    public void Restart_destroys_the_old_pieces_and_builds_fresh_ones_named_exactly()
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(11);
        // Copied before the rebuild, because the child list then holds the new objects.
        var old = game.Levels.Transform.Children.ToArray();
        game.BuildLevel(11);
        Assert.All(old, t => Assert.True(t.GameObject.IsDestroyed));
        Assert.Equal(["Circle", "CircleShadow", "Circle", "CircleShadow", "Triangle", "TriangleShadow"],
            game.Levels.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void Ending_the_attempt_clears_the_field_and_ending_again_is_harmless()
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(3);
        UIMain.AGameStartAndStop!(false);
        Assert.Equal(0, game.Levels.Transform.ChildCount);
        UIMain.AGameStartAndStop!(false);
        Assert.Equal(0, game.Levels.Transform.ChildCount);
    }

    /// <summary>
    /// Indexes run from 0 to 15, so 16 is the first one past the end. The load must log and return
    /// before it touches the counters, which is why the count is still 1, from the one piece of
    /// level 2.
    /// </summary>
    [Fact]
    public void A_level_beyond_the_table_logs_and_builds_nothing()
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(2);
        game.Levels.levId = 16;
        // The field is cleared by hand so that the zero children below show that the load added
        // none.
        game.Levels.清空物体();
        using var log = Log.Capture();
        game.Levels.加载场景();
        Assert.Contains("数据不存在", log.Lines);
        Assert.Equal(0, game.Levels.Transform.ChildCount);
        Assert.Equal(1, game.Levels.objectGroupCount);
    }

    /// <summary>
    /// Calls the manager directly, without physics. Level 11 has three pieces, so only the third
    /// call raises success. Failures are not limited to one, and they still report the full count
    /// of 3 although all pieces have been counted.
    /// </summary>
    [Fact]
    public void Success_is_raised_once_after_the_last_piece_settles_and_every_failure_is_raised()
    {
        using var game = HeadlessGame.Start();
        var results = new List<(bool, int)>();
        UIMain.AShowScore = (success, count) => results.Add((success, count));
        game.BuildLevel(11);
        var manager = game.Levels;
        manager.SetBallGroupCount();
        manager.SetBallGroupCount();
        Assert.Empty(results);
        manager.SetBallGroupCount();
        Assert.Equal([(true, 3)], results);
        manager.GameFailed();
        manager.GameFailed();
        Assert.Equal([(true, 3), (false, 3), (false, 3)], results);
    }

    [Fact]
    public void Built_pieces_report_to_the_manager()
    {
        using var game = HeadlessGame.Start();
        var results = new List<bool>();
        UIMain.AShowScore = (success, _) => results.Add(success);
        game.BuildLevel(0);
        // Child 0 is the piece, and its shadow follows as child 1. Invoking the callbacks proves
        // that the build has connected both, and that an earlier failure does not block a success.
        var ball = game.Levels.Transform.GetChild(0).GameObject.GetRequiredComponent<Ball>();
        ball.AFailed!();
        ball.ASetBallGroupCount!();
        Assert.Equal([false, true], results);
    }

    /// <summary>
    /// No level is built first, so the field holds just the added pair: the piece at the origin and
    /// its shadow two units below. The text is compared whole, since it has to compile when pasted
    /// into the table.
    /// </summary>
    [Fact]
    public void Adding_an_object_then_exporting_gives_a_one_piece_entry()
    {
        using var game = HeadlessGame.Start();
        var manager = game.Levels;
        manager.ballType = BallType.Pentagon;
        using var log = Log.Capture();
        manager.添加物体();
        manager.获取数据();
        Assert.Contains("已复制", log.Lines);
        Assert.Equal(
            "new LevStruct { ballsName = new[] { \"Pentagon\" }, ballsPosition = new[] { new Vector3(0f, 0f, 0f) }, shadowsPosition = new[] { new Vector3(0f, -2f, 0f) } },",
            Clipboard.Text);
    }

    [Fact]
    public void Export_writes_coordinates_with_the_default_float_text()
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(6);
        game.Levels.获取数据();
        // Coordinates must come out in their shortest form with a point as decimal mark: -1.79f,
        // not -1.7900001f or -1,79f.
        Assert.Contains("new Vector3(-1.79f, 0f, 0f)", Clipboard.Text, StringComparison.Ordinal);
        Assert.Contains("new Vector3(-2.39f, -3.17f, 0f)", Clipboard.Text, StringComparison.Ordinal);
        Assert.StartsWith("new LevStruct { ballsName = new[] { \"Circle\", \"Pentagon\" }", Clipboard.Text, StringComparison.Ordinal);
    }
}
