using System.Numerics;
using ShadowShot.Engine.Input;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.Autoplay;

public class AttemptDriverTests
{
    [Theory]
    [InlineData(0f, 0, 1, 10000)]
    [InlineData(0f, 1, 1, 9900)]
    [InlineData(0f, 7, 3, 9702)]
    [InlineData(0.5f, 0, 2, 9979)]
    [InlineData(0.25f, 0, 1, 9979)]
    [InlineData(0.75f, 0, 1, 9919)]
    [InlineData(10f, 4, 2, 9320)]
    [InlineData(3.2333333f, 4, 1, 9301)]
    public void The_temporary_score_follows_time_and_hits_per_piece(float time, int hits, int pieces, int expected)
        => Assert.Equal(expected, TemporaryScore.Of(time, hits, pieces));

    [Fact]
    public void Time_runs_from_play_on_and_hits_count_only_free_pieces_struck_while_playing()
    {
        using var game = HeadlessGame.Start();
        using var attempt = AttemptDriver.Begin(0);
        Assert.False(attempt.Playing);
        Assert.True(game.Host.StepUntil(() => attempt.Playing, maxFrames: 120));
        Assert.Equal(0, attempt.Time);
        game.Host.StepFrames(60);
        Assert.Equal(1.0, attempt.Time, 4);

        UIMain.AAddHits?.Invoke();
        Assert.Equal(1, attempt.Hits);
        var piece = game.Piece(0);
        HeadlessGame.Place(piece, new Vector3(game.Cannon.cannon!.Position.X, -3f, 0f));
        game.Host.Input.PressKey(Key.Space);
        Assert.True(game.Host.StepUntil(() => attempt.Hits == 2, maxFrames: 120));

        UIMain.AShowScore?.Invoke(false, 1);
        Assert.Equal(new AttemptOutcome(0, false, 1, attempt.Time, 2, 0), attempt.Outcome);
        Assert.False(GVar.gameRunning);
        UIMain.AAddHits?.Invoke();
        Assert.Equal(2, attempt.Hits);
    }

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
        game.Host.StepUntil(() => attempt.Playing, maxFrames: 120);
        Assert.True(game.Scene.ObjectCount > objects);
        attempt.Leave();
        attempt.Leave();
        game.Host.StepFrame();
        Assert.False(GVar.gameRunning);
        Assert.Equal(Vector3.Zero, ShadowShot.Engine.Physics.Physics.Gravity);
        Assert.Equal(before, Names(game));
        Assert.Equal(objects, game.Scene.ObjectCount);
        Assert.Equal(bodies, game.Scene.Physics.ActiveBodyCount);
        Assert.Null(game.Scene.Find("AttemptDriver"));
    }
}
