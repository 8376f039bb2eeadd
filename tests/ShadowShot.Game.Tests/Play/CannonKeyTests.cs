/*
 * Drives the cannon with simulated keys and pointer in a headless game and checks its X position
 * after stepping frames by hand. Each test starts its own game, holds or lets go keys through the
 * host's input, then steps, since input shows in the position only after a step. Expected
 * distances come from the cannon's own speed field and frames of 1/60 second, so they follow a
 * change of speed.
 */
using System.Numerics;
using ShadowShot.Engine.Input;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.Play;

/// <summary>The cannon moved by the keyboard: Left/Right and A/D while held, at a steady speed, up to the walls.</summary>
public class CannonKeyTests
{
    static float CannonX(HeadlessGame game) => game.Cannon.cannon!.Position.X;

    /// <summary>Where a side wall stops the cannon: the wall's inner face, less half the cannon.</summary>
    static float StopX(HeadlessGame game, int direction)
    {
        var edges = game.Edges;
        // Wall positions are centres, so half the thickness leads to the inner face. A direction
        // of 1 subtracts the inset from the right wall, and -1 adds it to the left one.
        var inset = edges.thickness / 2f + game.Cannon.cannonHalfWidth;
        return direction > 0 ? edges.wr!.Position.X - inset : edges.wl!.Position.X + inset;
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void A_held_key_moves_the_cannon_at_a_steady_speed_and_stops_it_at_the_side_wall(Key key, int direction)
    {
        using var game = HeadlessGame.Start();
        game.PlayLevel(3);
        var start = CannonX(game);
        game.Host.Input.HoldKey(key);

        var positions = new List<float>();
        for (var frame = 0; frame < 24; frame++)
        {
            game.Host.StepFrame();
            positions.Add(CannonX(game));
        }
        // Every frame moves it the same way by about the same amount: no step waits for the one before.
        var steps = positions.Zip(positions.Skip(1), (a, b) => (b - a) * direction).ToList();
        Assert.All(steps, s => Assert.InRange(s, 0.9f * game.Cannon.keySpeed / 60f, 1.1f * game.Cannon.keySpeed / 60f));
        Assert.Equal(start + direction * game.Cannon.keySpeed * 24f / 60f, positions[^1], 0.15f);

        // The long run brings the cannon to the wall; the half second after it, with the key still
        // held, shows that it neither creeps on nor bounces back.
        game.Host.StepSeconds(3f);
        Assert.Equal(StopX(game, direction), CannonX(game), 3);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(StopX(game, direction), CannonX(game), 3);
    }

    [Fact]
    public void Letting_go_stops_the_cannon_within_one_step_and_both_keys_held_keep_it_still()
    {
        using var game = HeadlessGame.Start();
        game.PlayLevel(3);
        game.Host.Input.HoldKey(Key.Right);
        game.Host.StepFrames(10);
        game.Host.Input.LetGoKey(Key.Right);
        var letGo = CannonX(game);
        game.Host.StepFrames(30);
        var stopped = CannonX(game);
        // The position is read before the release has been stepped, so a little travel is allowed:
        // at most a tenth of a second's worth, and none backwards.
        Assert.InRange(stopped, letGo, letGo + game.Cannon.keySpeed * 0.1f + 1e-4f);

        game.Host.Input.HoldKey(Key.Left);
        game.Host.Input.HoldKey(Key.D);
        game.Host.StepFrames(30);
        Assert.Equal(stopped, CannonX(game));
    }

    [Fact]
    public void The_keys_move_nothing_while_play_is_off_and_a_drag_wins_over_them()
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(3);
        game.Host.StepFrame();
        var start = CannonX(game);
        game.Host.Input.HoldKey(Key.Right);
        game.Host.StepFrames(20);
        Assert.Equal(start, CannonX(game));
        // The key must be up before play is turned on, or it would move the cannon away from the
        // point about to be pressed.
        game.Host.Input.LetGoKey(Key.Right);

        GVar.gameRunning = true;
        var cannon = game.Cannon.cannon!.Position;
        game.Host.Input.Press(game.ScreenOf(cannon));
        game.Host.StepFrame();
        game.Host.Input.HoldKey(Key.Right);
        // The pointer goes two units left while the key pushes right, so any share the key had in
        // the movement would show in the final position.
        game.Host.Input.MoveTo(game.ScreenOf(cannon - new Vector3(2f, 0f, 0f)));
        game.Host.StepFrames(30);
        Assert.Equal(cannon.X - 2f, CannonX(game), 2);
    }
}
