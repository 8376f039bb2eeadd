/*
 * Plays stored solutions in child processes started from the server's own assembly and compares
 * each result line with the one in the solution's note. The tests go from the pool, through a
 * single worker process, up to the HTTP server, where a replay that runs out of time must become a
 * 503 answer. Pools and workers are disposed by their test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using ShadowShot.Engine.Hosting;
using ShadowShot.Platform.GameServices;
using ShadowShot.Services.Api;
using ShadowShot.Services.Replays;
using ShadowShot.Services.Tests.Api;

namespace ShadowShot.Services.Tests.Replays;

/// <summary>Replays played in worker processes of the server's own program, as the server plays them.</summary>
public sealed class ReplayWorkerPoolTests
{
    static readonly string ServerDll = typeof(ScoreServer).Assembly.Location;

    static InputRecording Solution(int level) => InputRecording.Parse(StoredReplays.Text(level));

    static string Note(int level) => Services.Replays.ReplayClaim.Of(StoredReplays.Text(level))!.Line;

    [Fact]
    public async Task Two_workers_play_two_replays_at_once_each_to_its_recorded_result()
    {
        using var pool = new ReplayWorkerPool(ServerDll, size: 2, TimeSpan.FromSeconds(60));
        var levels = new[] { 2, 3, 5, 7 };
        // Chunk(2) makes the pairs 2, 3 and 5, 7. Each task plays its pair one after the other, so
        // at most two replays run at once, one per worker. WhenAll returns results in task order,
        // whichever finishes first, so the flattened lines match the order of levels.
        var played = await Task.WhenAll(levels.Chunk(2).Select(pair => Task.Run(() => pair.Select(l => pool.Play(Solution(l)).Line).ToArray())));
        Assert.Equal(levels.Select(Note), played.SelectMany(p => p));
    }

    [Fact]
    public async Task Warming_up_starts_every_worker_and_a_proof_asked_for_meanwhile_waits_for_one()
    {
        using var pool = new ReplayWorkerPool(ServerDll, size: 2, TimeSpan.FromSeconds(60));
        // Not awaited yet, so that the Play below competes with the warm-up for the workers.
        var warming = pool.WarmUp();
        // Asked while both warm up: it waits for a worker, rather than finding none.
        var played = await Task.Run(() => pool.Play(Solution(3)).Line);
        var warmed = await warming;

        Assert.Equal(Note(3), played);
        Assert.Equal(2, warmed.Count);
        Assert.All(warmed, line => Assert.Matches(@"^\d+ ms$", line));
    }

    [Fact]
    public void A_worker_that_died_is_started_again_and_one_too_slow_is_stopped_and_reported()
    {
        using var worker = new ReplayWorkerProcess(ServerDll, TimeSpan.FromSeconds(60));
        Assert.Equal(Note(3), worker.Play(Solution(3)).Line);
        var first = worker.ProcessId!.Value;
        // Killed from outside, so the worker object is not told. Waiting for the exit makes sure
        // the next Play meets a dead process and has to start another, which the changed process
        // id then shows.
        using (var dead = Process.GetProcessById(first))
        {
            dead.Kill();
            dead.WaitForExit();
        }
        Assert.Equal(Note(3), worker.Play(Solution(3)).Line);
        Assert.NotEqual(first, worker.ProcessId);

        // One millisecond is too short to play a replay, so Play throws; the null process id
        // afterwards shows that the slow process is not kept for the next replay.
        using var slow = new ReplayWorkerProcess(ServerDll, TimeSpan.FromMilliseconds(1));
        var refusal = Assert.Throws<ReplayWorkerException>(() => slow.Play(Solution(3)));
        Assert.Contains("took longer than", refusal.Message, StringComparison.Ordinal);
        Assert.Null(slow.ProcessId);
    }

    [Fact]
    public void A_replay_that_ends_before_a_result_plays_to_no_result()
    {
        using var worker = new ReplayWorkerProcess(ServerDll, TimeSpan.FromSeconds(60));
        var solution = Solution(3);
        // Keeps the solution's frame delta and only the input of frames 0 to 99, so play runs as
        // in the solution but stops before the level is decided.
        var cut = new InputRecording { Level = 3, FrameDelta = solution.FrameDelta, FrameCount = 100 };
        foreach (var (frame, input) in solution.Frames)
            if (frame < 100) cut.Record(frame, input);
        Assert.Equal("result: none (no result before the end)", worker.Play(cut).Line);
    }

    [Fact]
    public async Task A_replay_the_server_cannot_play_in_time_is_answered_503_and_changes_nothing()
    {
        using var server = new ServerFactory(new Dictionary<string, string?> { ["Scores:ReplayTimeout"] = "00:00:00.001" });
        var (client, player) = await server.SignIn("device-of-slow-0123456789");
        var replay = StoredReplays.Text(3);
        var board = ServerBoards.LevelBoards[3]!;

        var answer = await client.PostAsJsonAsync("/v1/scores", new ScorePost(board, StoredReplays.ScoreOf(replay), replay));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.NotNull(answer.Headers.RetryAfter);
        // The refused post must leave no score behind: the board, centred on this player, has no
        // row for them.
        Assert.Null(server.Store.LoadScores(board, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, player)?.Player);
        Assert.Contains(server.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("could not play the replay", StringComparison.Ordinal));
    }
}
