/*
 * Plays the cannon, its shells and the crosshair in a headless game, driven by simulated pointer
 * and key input. PlayLevel starts a live attempt while BuildLevel only lays the level out, and
 * input takes effect when Host steps frames. Shells are judged by their pool counts: when one
 * dies, ActiveCount falls and InActiveCount rises. Some tests replace static callbacks of UIMain
 * to see hits and scores; these belong to the class and not to one game, so they are set after
 * Start.
 */
using System.Numerics;
using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Physics;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.Play;

public class CannonAndShellTests
{
    /// <summary>
    /// Reads the position afresh on each call; a test that needs the starting point keeps the
    /// returned value, which later moves do not change.
    /// </summary>
    static Vector3 CannonWorld(HeadlessGame game) => game.Cannon.cannon!.Position;

    [Fact]
    public void A_tap_during_a_live_attempt_fires_one_shell_on_release_with_a_half_spark_at_the_muzzle()
    {
        using var game = HeadlessGame.Start();
        game.PlayLevel(3);
        game.Host.Input.Press(game.ScreenOf(new Vector3(0f, 2f, 0f)));
        game.Host.StepFrame();
        // The press has been seen by a frame and must not have fired; the shell comes only with
        // the release.
        Assert.Equal(0, game.Shells.AllCount);
        game.Host.Input.Release();
        game.Host.StepFrame();
        Assert.Equal(1, game.Shells.ActiveCount);
        Assert.Equal(1, game.Shells.pps[(int)ParticleName.SparkHalf].ActiveCount);
    }

    [Fact]
    public void A_release_and_a_space_press_in_one_frame_fire_two_shells_that_both_fly()
    {
        using var game = HeadlessGame.Start();
        game.PlayLevel(3);
        // The tap's release and the space key both ask for a shot in the same frame. Ten frames
        // later both shells must still be active, so neither may replace or destroy the other.
        game.Host.Input.Tap(game.ScreenOf(new Vector3(3f, 2f, 0f)));
        game.Host.Input.PressKey(Key.Space);
        game.Host.StepFrames(10);
        Assert.Equal(2, game.Shells.ActiveCount);
    }

    [Fact]
    public void Nothing_fires_or_moves_while_play_is_off()
    {
        using var game = HeadlessGame.Start();
        // Lays the level out without starting the attempt, which is what keeps play off here.
        game.BuildLevel(3);
        game.Host.StepFrame();
        var start = CannonWorld(game);
        game.Host.Input.Press(game.ScreenOf(start));
        game.Host.StepFrame();
        game.Host.Input.MoveTo(game.ScreenOf(start + new Vector3(2f, 0f, 0f)));
        game.Host.StepFrames(10);
        game.Host.Input.Release();
        game.Host.Input.PressKey(Key.Space);
        game.Host.StepFrames(2);
        // AllCount and not ActiveCount, so that a shell fired and already gone would be noticed
        // too.
        Assert.Equal(0, game.Shells.AllCount);
        Assert.Equal(start, CannonWorld(game));
    }

    [Fact]
    public void A_press_on_the_cannon_then_a_drag_moves_it_in_short_linear_steps_and_the_release_fires()
    {
        using var game = HeadlessGame.Start();
        game.PlayLevel(3);
        var start = CannonWorld(game);
        game.Host.Input.Press(game.ScreenOf(start));
        // The press gets a frame of its own on the cannon before the pointer moves, since a drag
        // counts only if it began there.
        game.Host.StepFrame();
        game.Host.Input.MoveTo(game.ScreenOf(start + new Vector3(2f, 0f, 0f)));
        game.Host.StepFrame();
        Assert.True(game.Cannon.doMoving);
        game.Host.StepFrames(3);
        var midway = CannonWorld(game).X;
        // Four frames after the pointer jumped 2 units the cannon must be well on its way but not
        // there yet: between 0.5 and 1.9 units along. A change to its speed has to keep it in this
        // range.
        Assert.InRange(midway, start.X + 0.5f, start.X + 1.9f);
        game.Host.StepFrames(20);
        Assert.Equal(start.X + 2f, CannonWorld(game).X, 2);
        Assert.Equal(start.Y, CannonWorld(game).Y);
        game.Host.Input.Release();
        game.Host.StepFrame();
        Assert.Equal(1, game.Shells.ActiveCount);
    }

    [Fact]
    public void A_press_that_starts_off_the_cannon_never_moves_it()
    {
        using var game = HeadlessGame.Start();
        game.PlayLevel(3);
        var start = CannonWorld(game);
        game.Host.Input.Press(game.ScreenOf(start + new Vector3(0f, 4f, 0f)));
        game.Host.StepFrame();
        for (var i = 1; i <= 10; i++)
        {
            // The pointer slides along at the cannon's own height, starting 0.3 from its centre,
            // so a cannon that looked only at where the pointer is now would be caught up by it.
            game.Host.Input.MoveTo(game.ScreenOf(start + new Vector3(0.3f * i, 0f, 0f)));
            game.Host.StepFrame();
        }
        Assert.Equal(start, CannonWorld(game));
        Assert.False(game.Cannon.cannonPressed);
    }

    [Fact]
    public void The_crosshair_sits_on_the_first_ray_surface_ahead_of_the_muzzle()
    {
        using var game = HeadlessGame.Start();
        // As in the window, which draws it.
        game.Scene.Services.Draws = true;
        game.PlayLevel(0);
        var cursor = game.Cannon.cursor!;
        Assert.True(cursor.GameObject.ActiveSelf);
        // With no piece in the way the ray runs on to the wall; the comparison is to one decimal
        // place.
        Assert.Equal(game.Edges.wu!.Position.Y - 0.1f, cursor.Position.Y, 1);

        var piece = game.Piece(0);
        HeadlessGame.Place(piece, new Vector3(CannonWorld(game).X, 0f, 0f));
        game.Host.StepFrames(2);
        // The piece is centred on y = 0 straight above the cannon, so the ray from below stops at
        // its lower edge, near -0.5, instead of at the wall.
        Assert.InRange(cursor.Position.Y, -0.6f, -0.4f);
    }

    [Fact]
    public void Where_nothing_draws_the_crosshair_is_not_placed()
    {
        using var game = HeadlessGame.Start();
        Assert.False(game.Scene.Services.Draws);
        game.PlayLevel(0);
        game.Host.StepFrames(5);
        Assert.False(game.Cannon.cursor!.GameObject.ActiveSelf);

        // Switched on in the middle of play: one frame must be enough to place the crosshair,
        // without starting the level again.
        game.Scene.Services.Draws = true;
        game.Host.StepFrames(1);
        Assert.True(game.Cannon.cursor!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shell_that_strikes_a_wall_dies_with_a_spark_and_counts_nothing()
    {
        using var game = HeadlessGame.Start();
        var hits = 0;
        UIMain.AAddHits = () => hits++;
        game.PlayLevel(0);
        game.Host.Input.PressKey(Key.Space);
        // Stops as soon as the shell is back in the pool; if 240 frames pass first, the result is
        // false and the test fails.
        Assert.True(game.Host.StepUntil(() => game.Shells.InActiveCount == 1, maxFrames: 240));
        Assert.Equal(0, game.Shells.ActiveCount);
        Assert.Equal(0, hits);
        Assert.Equal(1, game.Shells.pps[(int)ParticleName.Spark].AllCount);
    }

    [Fact]
    public void A_shell_that_strikes_a_free_piece_counts_a_hit_before_the_hit_cue_and_pushes_it()
    {
        using var game = HeadlessGame.Start();
        // The hit callback and the sound cue write to the same list, so their order can be checked
        // and not only that both came.
        var order = new List<string>();
        UIMain.AAddHits = () => order.Add("hit counted");
        void Cue(AudioClip clip) => order.Add(clip.Name);
        game.Host.Services.Sound.Played += Cue;
        game.PlayLevel(0);
        var piece = game.Piece(0);
        HeadlessGame.Place(piece, new Vector3(CannonWorld(game).X, -3f, 0f));
        game.Host.Input.PressKey(Key.Space);
        Assert.True(game.Host.StepUntil(() => order.Count > 0, maxFrames: 120));
        // StepUntil stops at the first entry, so one more frame leaves room for the cue and for
        // the push to show in the piece's velocity.
        game.Host.StepFrame();
        Assert.Equal(["hit counted", nameof(AudioName.Hit)], order);
        Assert.True(piece.GetRequiredComponent<Rigidbody>().Velocity.Y > 0.1f);
        Assert.Equal(0, game.Shells.ActiveCount);
    }

    [Fact]
    public void A_shell_that_strikes_a_settled_piece_counts_nothing()
    {
        using var game = HeadlessGame.Start();
        var hits = 0;
        UIMain.AAddHits = () => hits++;
        // An empty callback, in case settling the piece brings up a score.
        UIMain.AShowScore = (_, _) => { };
        game.PlayLevel(0);
        var piece = game.Piece(0);
        var shadow = game.Shadow(0);
        // Lines the cannon up with the shadow, so that a shell flying straight up meets the piece
        // placed on it.
        game.Cannon.cannon!.Position = new Vector3(shadow.Transform.Position.X, CannonWorld(game).Y, 0f);
        HeadlessGame.Place(piece, shadow.Transform.Position);
        game.Host.StepFrames(2);
        // A settled piece is kinematic. This is checked before the shot, or the test might be
        // firing at a free piece.
        Assert.True(piece.GetRequiredComponent<Rigidbody>().IsKinematic);
        game.Host.Input.PressKey(Key.Space);
        Assert.True(game.Host.StepUntil(() => game.Shells.InActiveCount == 1, maxFrames: 120));
        Assert.Equal(0, hits);
    }

    [Fact]
    public void Shells_in_flight_survive_a_restart_of_the_level()
    {
        using var game = HeadlessGame.Start();
        game.PlayLevel(3);
        game.Host.Input.PressKey(Key.Space);
        game.Host.StepFrames(3);
        UIMain.AGameStartAndStop!(true);
        game.Host.StepFrame();
        // The shell had flown three frames before the restart and must still be active after it,
        // not returned to the pool.
        Assert.Equal(1, game.Shells.ActiveCount);
    }
}
