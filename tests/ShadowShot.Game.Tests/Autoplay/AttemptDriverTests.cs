/*
 * Checks the driver that plays one attempt at a level for the development tools. Begin prepares
 * the level, Playing turns true some frames later, and time and hits are then followed until the
 * first result fixes the outcome; Leave takes the level and the driver away again.
 */
using System.Numerics;
using ShadowShot.Engine.Input;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.Autoplay;

public class AttemptDriverTests
{
    [Fact]
    public void Time_and_hits_are_the_interfaces_and_the_outcome_is_frozen_at_the_first_result()
    {
        using var game = HeadlessGame.Start();
        using var attempt = AttemptDriver.Begin(0);
        Assert.False(attempt.Playing);
        Assert.False(GVar.teachingMode);
        Assert.True(game.Host.StepUntil(() => attempt.Playing, maxFrames: 300));
        Assert.Equal(0, attempt.Time);
        // The 61 frames give exactly 1.0 second, not 61/60, so one of them adds no time.
        game.Host.StepFrames(61);
        Assert.Equal(1.0, attempt.Time, 4);

        UIMain.AAddHits?.Invoke();
        Assert.Equal(1, attempt.Hits);
        var piece = game.Piece(0);
        // Puts a piece straight in line with the cannon, so the shot fired by the space key has to
        // hit it and raise the count to two.
        HeadlessGame.Place(piece, new Vector3(game.Cannon.cannon!.Position.X, -3f, 0f));
        game.Host.Input.PressKey(Key.Space);
        Assert.True(game.Host.StepUntil(() => attempt.Hits == 2, maxFrames: 120));

        UIMain.AShowScore?.Invoke(false, 1);
        Assert.Equal(new AttemptOutcome(0, false, 1, attempt.Time, 2, 0), attempt.Outcome);
        Assert.False(GVar.gameRunning);
        // Hits and results that come after the first result must not change the stored outcome.
        UIMain.AAddHits?.Invoke();
        UIMain.AShowScore?.Invoke(true, 1);
        Assert.Equal(new AttemptOutcome(0, false, 1, attempt.Time, 2, 0), attempt.Outcome);
    }

    /// <summary>
    /// Keeps the scene's order, so comparing two lists also notices objects that changed places.
    /// </summary>
    static List<string> Names(HeadlessGame game)
    {
        var names = new List<string>();
        foreach (var o in game.Scene.Objects) names.Add(o.Name);
        return names;
    }

    [Fact]
    public void Leaving_clears_the_level_stops_play_and_removes_the_driver()
    {
        using var game = HeadlessGame.Start();
        var objects = game.Scene.ObjectCount;
        var bodies = game.Scene.Physics.ActiveBodyCount;
        var before = Names(game);
        var attempt = AttemptDriver.Begin(13);
        game.Host.StepUntil(() => attempt.Playing, maxFrames: 300);
        Assert.True(game.Scene.ObjectCount > objects);
        attempt.Leave();
        // Leaving a second time must do no harm.
        attempt.Leave();
        // One frame runs before the comparison with the counts taken before Begin.
        game.Host.StepFrame();
        Assert.False(GVar.gameRunning);
        Assert.Equal(Vector3.Zero, ShadowShot.Engine.Physics.Physics.Gravity);
        Assert.Equal(before, Names(game));
        Assert.Equal(objects, game.Scene.ObjectCount);
        Assert.Equal(bodies, game.Scene.Physics.ActiveBodyCount);
        Assert.Null(game.Scene.Find("AttemptDriver"));
    }
}
