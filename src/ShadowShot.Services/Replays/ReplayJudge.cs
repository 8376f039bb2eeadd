using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;

namespace ShadowShot.Services.Replays;

/// <summary>
/// Plays posted replays headless with the game's own code on a fixed number of worker threads. Each player has a
/// queue of their own, at most <c>perPlayer</c> replays long (waiting and running together), and the workers take
/// one replay from each waiting player in turn, so one player's flood only lengthens their own wait.
/// </summary>
public sealed class ReplayJudge : IDisposable
{
    /// <summary>Held while the game plays a replay: the game's hooks are static, one set per process, so two headless
    /// games at once (even of two judges) would call into each other's scenes.</summary>
    static readonly Lock GameGate = new();

    readonly object gate = new();
    readonly Dictionary<string, Queue<Job>> waiting = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> held = new(StringComparer.Ordinal);
    readonly LinkedList<string> turns = new();
    readonly SemaphoreSlim ready = new(0);
    readonly Thread[] workers;
    readonly int perPlayer;
    readonly int queueLimit;
    readonly Func<InputRecording, AttemptOutcome?> play;
    int queued;
    bool stopping;

    public ReplayJudge(int workerCount, int perPlayer, int queueLimit, Func<InputRecording, AttemptOutcome?>? play = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workerCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perPlayer, 1);
        this.perPlayer = perPlayer;
        this.queueLimit = Math.Max(1, queueLimit);
        this.play = play ?? PlayAlone;
        workers = new Thread[workerCount];
        for (var i = 0; i < workerCount; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"replay judge {i + 1}" };
            workers[i].Start();
        }
    }

    /// <summary>Queues the replay of <paramref name="playerId"/>; the task gives how the attempt ended (null: no
    /// result before the recording ran out). Null instead of a task when the player already has as many replays as
    /// they may, or the queue is full.</summary>
    public Task<AttemptOutcome?>? TryJudge(string playerId, InputRecording recording)
    {
        var job = new Job(playerId, recording);
        lock (gate)
        {
            if (stopping || queued >= queueLimit) return null;
            var count = held.GetValueOrDefault(playerId);
            if (count >= perPlayer) return null;
            held[playerId] = count + 1;
            if (!waiting.TryGetValue(playerId, out var queue))
            {
                waiting[playerId] = queue = new Queue<Job>();
            }
            if (queue.Count == 0) turns.AddLast(playerId);
            queue.Enqueue(job);
            queued++;
        }
        ready.Release();
        return job.Result.Task;
    }

    static AttemptOutcome? PlayAlone(InputRecording recording)
    {
        lock (GameGate) return AttemptReplay.Run(recording);
    }

    void Work()
    {
        while (true)
        {
            ready.Wait();
            Job job;
            lock (gate)
            {
                if (stopping && queued == 0) return;
                var player = turns.First!.Value;
                turns.RemoveFirst();
                var queue = waiting[player];
                job = queue.Dequeue();
                if (queue.Count > 0) turns.AddLast(player);
                else waiting.Remove(player);
                queued--;
            }
            try
            {
                job.Result.SetResult(play(job.Recording));
            }
            catch (Exception e)
            {
                job.Result.SetException(e);
            }
            finally
            {
                lock (gate)
                {
                    if (--held[job.PlayerId] == 0) held.Remove(job.PlayerId);
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
        }
        // Wake every worker: each finishes what is queued, then sees the stop.
        ready.Release(workers.Length);
        foreach (var worker in workers) worker.Join();
        ready.Dispose();
    }

    sealed record Job(string PlayerId, InputRecording Recording)
    {
        public TaskCompletionSource<AttemptOutcome?> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
