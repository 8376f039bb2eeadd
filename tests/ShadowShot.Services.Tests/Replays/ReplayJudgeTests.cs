using System.Collections.Concurrent;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Services.Replays;

namespace ShadowShot.Services.Tests.Replays;

public sealed class ReplayJudgeTests
{
    [Fact]
    public async Task One_players_flood_waits_its_turn_and_is_capped_while_others_go_first()
    {
        var order = new ConcurrentQueue<int>();
        using var release = new SemaphoreSlim(0);
        using var started = new SemaphoreSlim(0);
        // Each fake replay names itself by its level and waits to be let through, one at a time.
        ReplayResult Play(InputRecording recording)
        {
            started.Release();
            release.Wait();
            order.Enqueue(recording.Level!.Value);
            return new ReplayResult(new AttemptOutcome(recording.Level.Value, true, 1, 1, 0, 1), null);
        }
        using var judge = new ReplayJudge(workerCount: 1, perPlayer: 2, queueLimit: 100, Play);
        static InputRecording Recording(int level) => new() { Level = level };

        // Keep the only worker busy so that everything below is waiting when it is free again.
        var busy = judge.TryJudge("someone", Recording(0))!;
        await started.WaitAsync();

        var flood = new List<Task<ReplayResult>?> { judge.TryJudge("flooder", Recording(1)), judge.TryJudge("flooder", Recording(2)) };
        var refused = judge.TryJudge("flooder", Recording(3));
        var other = judge.TryJudge("other", Recording(10));
        var third = judge.TryJudge("third", Recording(20));

        Assert.Null(refused);
        release.Release(5);
        await Task.WhenAll(flood.Append(other).Append(third).Append(busy).Select(t => t!));

        // One replay of each waiting player in turn: the flooder's second waits behind the others' first.
        Assert.Equal([0, 1, 10, 20, 2], order);
        Assert.NotNull(judge.TryJudge("flooder", Recording(4)));
        release.Release();
    }

    [Fact]
    public async Task The_game_replays_a_stored_solution_to_its_recorded_result()
    {
        using var judge = new ReplayJudge(workerCount: 2, perPlayer: 2, queueLimit: 10);
        var text = StoredReplays.Text(5);
        var played = await judge.TryJudge("p", InputRecording.Parse(text))!;
        Assert.Equal(ReplayClaim.Of(text)!.Line, played.Line);
    }
}
