/*
 * Checks how a piece settles on its shadow, how a failure is reported and what ending the attempt
 * does meanwhile. Tests put pieces in place directly instead of shooting them, step the headless
 * game and read the results that arrive through the static score callback. That callback is hooked
 * after the game has started and before any piece is moved, so the list holds what the test itself
 * caused.
 */
using System.Numerics;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.Play;

public class CoincidenceTests
{
    /// <summary>
    /// Assigns the static callback, replacing the handler set before, and returns the list that the
    /// callback goes on filling while the test steps frames.
    /// </summary>
    static List<(bool Success, int Count)> RecordResults()
    {
        var results = new List<(bool, int)>();
        UIMain.AShowScore = (success, count) => results.Add((success, count));
        return results;
    }

    [Fact]
    public void A_piece_pushed_onto_its_shadow_snaps_counts_once_and_shrinks_away_with_it()
    {
        using var game = HeadlessGame.Start();
        var results = RecordResults();
        using var log = Log.Capture();
        game.PlayLevel(0);
        var piece = game.Piece(0);
        var shadow = game.Shadow(0);
        // One unit at two units a second takes about half a second, or 30 frames, well inside the
        // limit of 120.
        HeadlessGame.Place(piece, shadow.Transform.Position + new Vector3(1f, 0f, 0f), velocity: new Vector3(-2f, 0f, 0f));

        Assert.True(game.Host.StepUntil(() => results.Count > 0, maxFrames: 120));
        var body = piece.GetRequiredComponent<Rigidbody>();
        Assert.True(body.IsKinematic);
        Assert.Equal(shadow.Transform.Position, piece.Transform.Position);
        Assert.Equal([(true, 1)], results);
        Assert.Single(log.Lines, l => l == "重合");

        // Settling goes on after the result is raised: the shadow first becomes a child of the
        // piece, so that both shrink together, and later the piece is switched off. The last check
        // shows that this tail raises no second result.
        game.Host.StepSeconds(0.25f);
        Assert.Same(piece.Transform, shadow.Transform.Parent);
        game.Host.StepSeconds(1.1f);
        Assert.False(piece.ActiveSelf);
        Assert.Equal([(true, 1)], results);
    }

    [Fact]
    public void Success_is_raised_once_after_the_last_of_several_pieces()
    {
        using var game = HeadlessGame.Start();
        var results = RecordResults();
        // Level 7 has two pieces. The first one settling must stay silent, and the count reported
        // at the end is the number of pieces in the level, not of the last step.
        game.PlayLevel(7);
        HeadlessGame.Place(game.Piece(0), game.Shadow(0).Transform.Position);
        game.Host.StepFrames(5);
        Assert.Empty(results);
        HeadlessGame.Place(game.Piece(1), game.Shadow(1).Transform.Position);
        game.Host.StepFrames(5);
        Assert.Equal([(true, 2)], results);
    }

    /// <summary>
    /// The match is one-way: "SemiCircleShadow" contains "Circle", so a circle fits it, but
    /// "CircleShadow" does not contain "SemiCircle".
    /// </summary>
    [Theory]
    [InlineData(BallType.Circle, "SemiCircleShadow", true)]
    [InlineData(BallType.SemiCircle, "CircleShadow", false)]
    [InlineData(BallType.Circle, "CircleShadow", true)]
    [InlineData(BallType.Square, "PentagonShadow", false)]
    public void A_piece_accepts_a_shadow_whose_name_contains_its_own(BallType shape, string shadowTemplate, bool accepts)
    {
        using var game = HeadlessGame.Start();
        var results = RecordResults();
        GVar.gameRunning = true;
        var manager = game.Levels;
        var piece = Templates.Load("LevelObjects/" + shape).Instantiate(manager.Transform);
        piece.Name = shape.ToString();
        // This piece is instantiated here and not built by the level manager, so the test hooks
        // its settle callback itself; one entry means one settling.
        piece.GetRequiredComponent<Ball>().ASetBallGroupCount = () => results.Add((true, 1));
        var shadow = Templates.Load("LevelObjects/" + shadowTemplate).Instantiate(manager.Transform);
        shadow.Name = shadowTemplate;
        shadow.Transform.Position = new Vector3(1f, -3f, 0f);
        game.Host.StepFrame();
        HeadlessGame.Place(piece, shadow.Transform.Position);
        game.Host.StepFrames(5);
        Assert.Equal(accepts, results.Count == 1);
        Assert.Equal(accepts, piece.GetRequiredComponent<Rigidbody>().IsKinematic);
    }

    [Fact]
    public void A_piece_with_two_probes_needs_both_and_leaving_clears_only_that_probe()
    {
        using var game = HeadlessGame.Start();
        var results = RecordResults();
        game.PlayLevel(2);
        var piece = game.Piece(0);
        var ball = piece.GetRequiredComponent<Ball>();
        var target = game.Shadow(0).Transform.Position;
        // With rotation frozen, contacts cannot turn the piece away from the angle under test
        // while frames are stepped.
        piece.GetRequiredComponent<Rigidbody>().FreezeRotation = true;

        // At 45 degrees the square's first probe matches but its second does not, so no result may
        // be raised.
        HeadlessGame.Place(piece, target, degrees: 45f);
        game.Host.StepFrames(5);
        Assert.True(ball.coincideT0);
        Assert.False(ball.coincideT1);
        Assert.Empty(results);

        HeadlessGame.Place(piece, target + new Vector3(0f, 2f, 0f), degrees: 45f);
        game.Host.StepFrames(3);
        Assert.False(ball.coincideT0);

        // Without the degrees argument the piece lies as its shadow does, so both probes match and
        // it settles.
        HeadlessGame.Place(piece, target);
        game.Host.StepFrames(3);
        Assert.Equal([(true, 1)], results);
    }

    [Fact]
    public void A_probe_entering_the_failure_line_reports_failure()
    {
        using var game = HeadlessGame.Start();
        var results = RecordResults();
        game.PlayLevel(3);
        var lineY = game.Edges.bottom!.Position.Y;
        HeadlessGame.Place(game.Piece(0), new Vector3(-2f, lineY + 0.5f, 0f), velocity: new Vector3(0f, -3f, 0f));
        Assert.True(game.Host.StepUntil(() => results.Count > 0, maxFrames: 60));
        // More than one failure may have arrived by now, so each entry is checked instead of the
        // count. The wait above ensures that the list is not empty.
        Assert.All(results, r => Assert.Equal((false, 1), r));
    }

    [Fact]
    public void Ending_the_attempt_during_the_settle_wait_skips_the_rest_quietly()
    {
        using var game = HeadlessGame.Start();
        RecordResults();
        using var log = Log.Capture();
        game.PlayLevel(0);
        var piece = game.Piece(0);
        HeadlessGame.Place(piece, game.Shadow(0).Transform.Position);
        game.Host.StepFrames(3);
        Assert.True(piece.GetRequiredComponent<Rigidbody>().IsKinematic);
        // The piece is already held still, but its delayed steps are pending. Stepping 1.5 seconds
        // passes the time they would have run, so work on the destroyed piece would show as an
        // error or a leftover tween.
        UIMain.AGameStartAndStop!(false);
        game.Host.StepSeconds(1.5f);
        Assert.True(piece.IsDestroyed);
        Assert.Empty(log.Errors);
        Assert.Equal(0, game.Scene.Tweens.CountOf(piece.Transform));
    }
}
