using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.Tests.Leaderboard;

/// <summary>The whole road on the headless host with the embedded services on a store of its own: a stored clear of
/// level 3 plays out, and the level's board and the total's then show its score as the player's row.</summary>
public sealed class ReplayToBoardTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("replay-board-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A frame's wait for the store's worker: the headless frames are far quicker than its disk.</summary>
    static bool Idle(Func<bool> done)
    {
        Thread.Sleep(1);
        return done();
    }

    [Fact]
    public void A_replayed_clear_of_level_3_shows_with_its_score_on_the_level_board_and_the_total_board()
    {
        var recording = InputRecording.Load(Path.Combine(AppContext.BaseDirectory, "Replays", "level-03.replay"));
        using var services = new EmbeddedGameServices(
            EmbeddedGameServicesOptions.BesidePreferences(Path.Combine(folder, "prefs.json"), LeaderboardBoards.All) with { PlayerName = "Replayer" });
        using var host = new HeadlessHost(GameScene.Build, services: new HostServices().Set<IGameServices>(services));
        var player = host.Replay(recording);
        host.StepFrame();
        using var attempt = AttemptDriver.Begin(3);
        Assert.True(host.StepUntil(() => attempt.Outcome != null || player.Finished, maxFrames: 5000));
        var outcome = attempt.Outcome!.Value;
        Assert.True(outcome.Cleared);
        // The interface scores the attempt 0.2 s later and posts the new best then; the store takes it off the frame thread.
        host.StepSeconds(0.5f);
        Assert.True(host.StepUntil(() => Idle(() => services.Work.Pending == 0), maxFrames: 3000));

        var pages = new Dictionary<string, LeaderboardScoreData>();
        foreach (var board in new[] { LeaderboardIds.leaderboard_hiscore_lv_03, LeaderboardIds.leaderboard_total_hiscore })
        {
            host.Scene.Scheduler.Post(() => services.LoadScores(board, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public,
                LeaderboardTimeSpan.AllTime, page => pages[board] = page));
        }
        Assert.True(host.StepUntil(() => Idle(() => pages.Count == 2), maxFrames: 3000));

        foreach (var page in pages.Values)
        {
            Assert.Equal(ResponseStatus.Success, page.Status);
            var row = Assert.Single(page.Scores);
            Assert.Equal(("Replayer", (long)outcome.Score, 1L), (row.UserName, row.Value, row.Rank));
            Assert.Equal(row, page.PlayerScore);
        }
    }
}
