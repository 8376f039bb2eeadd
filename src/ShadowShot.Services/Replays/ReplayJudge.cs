using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;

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
    readonly Func<InputRecording, ReplayResult> play;
    int queued;
    int playing;
    bool stopping;

    public ReplayJudge(int workerCount, int perPlayer, int queueLimit, Func<InputRecording, ReplayResult>? play = null)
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

    /// <summary>Queues the replay of <paramref name="playerId"/>; the task gives what it played. Null instead of a task
    /// when the player already has as many replays as they may, or the queue is full. A replay whose
    /// <paramref name="cancel"/> fires before a worker takes it is not played (its task is cancelled); one being
    /// played runs to its end.</summary>
    public Task<ReplayResult>? TryJudge(string playerId, InputRecording recording, CancellationToken cancel = default)
    {
        var job = new Job(playerId, recording, cancel);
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

    /// <summary>Replays waiting for a worker.</summary>
    public int Waiting
    {
        get { lock (gate) return queued; }
    }

    /// <summary>Replays being played.</summary>
    public int Playing => Volatile.Read(ref playing);

    /// <summary>True while every worker is there to take replays (none has stopped, and the judge has not been stopped).</summary>
    public bool Working
    {
        get
        {
            lock (gate) return !stopping && workers.All(w => w.IsAlive);
        }
    }

    static ReplayResult PlayAlone(InputRecording recording)
    {
        lock (GameGate) return AttemptReplay.Play(recording);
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
            Interlocked.Increment(ref playing);
            try
            {
                if (job.Cancel.IsCancellationRequested) job.Result.SetCanceled(job.Cancel);
                else job.Result.SetResult(play(job.Recording));
            }
            catch (Exception e)
            {
                job.Result.SetException(e);
            }
            finally
            {
                Interlocked.Decrement(ref playing);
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

    sealed record Job(string PlayerId, InputRecording Recording, CancellationToken Cancel)
    {
        public TaskCompletionSource<ReplayResult> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
