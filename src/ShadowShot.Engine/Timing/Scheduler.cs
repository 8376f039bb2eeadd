using System.Collections.Concurrent;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// The update phase of timing: pending waits, repeating calls and work handed over from other threads. Each list is
/// counted before it runs, so work added while it runs waits for the next frame.
/// </summary>
public sealed class Scheduler
{
    const double Tolerance = 1e-6;

    readonly Scene scene;
    readonly List<WaitOperation> waits = [];
    readonly List<Repetition> repetitions = [];
    readonly ConcurrentQueue<Action> mainThreadQueue = new();

    internal Scheduler(Scene scene) => this.scene = scene;

    public int PendingWaitCount => waits.Count;
    /// <summary>Repeating calls still scheduled (cancelled ones excluded).</summary>
    public int RepetitionCount => repetitions.Count(static r => !r.Cancelled);

    internal void Add(WaitOperation wait) => waits.Add(wait);

    /// <summary>Calls <paramref name="method"/> after <paramref name="first"/> game seconds, then every
    /// <paramref name="interval"/> game seconds, until cancelled or its owner is destroyed.</summary>
    public void Repeat(Behaviour owner, Action method, float first, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs a positive interval.");
        repetitions.Add(new Repetition(owner, method, scene.Clock.Elapsed + first, interval));
    }

    /// <summary>Cancels every scheduled repetition of <paramref name="method"/> (same target and method).</summary>
    public void CancelRepeat(Action method)
    {
        foreach (var r in repetitions)
            if (r.Method.Equals(method)) r.Cancelled = true;
    }

    public bool IsRepeating(Action method) => repetitions.Exists(r => !r.Cancelled && r.Method.Equals(method));

    /// <summary>Hands <paramref name="work"/> to the main thread; safe from any thread. It runs in the next update phase.</summary>
    public void Post(Action work) => mainThreadQueue.Enqueue(work);

    internal void RunUpdatePhase()
    {
        RunWaits();
        RunRepetitions();
        RunMainThreadQueue();
    }

    void RunWaits()
    {
        var count = waits.Count;
        if (count == 0) return;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var wait = waits[i];
            bool finished;
            try
            {
                finished = wait.Poll();
            }
            catch (Exception e)
            {
                Log.Exception(e, "wait");
                finished = true;
            }
            if (!finished) waits[kept++] = wait;
        }
        // Waits added while resuming sit after the counted ones; keep them.
        var added = waits.Count - count;
        for (var i = 0; i < added; i++) waits[kept + i] = waits[count + i];
        waits.RemoveRange(kept + added, waits.Count - kept - added);
    }

    void RunRepetitions()
    {
        var count = repetitions.Count;
        for (var i = 0; i < count; i++)
        {
            var r = repetitions[i];
            while (!r.Cancelled && !r.Owner.GameObject.IsDestroyed && scene.Clock.Elapsed + Tolerance >= r.Due)
            {
                r.Due += r.Interval;
                Scene.Guard(r.Owner, "repeating call", r.Call);
            }
        }
        repetitions.RemoveAll(static r => r.Cancelled || r.Owner.GameObject.IsDestroyed);
    }

    void RunMainThreadQueue()
    {
        var count = mainThreadQueue.Count;
        for (var i = 0; i < count && mainThreadQueue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }

    sealed class Repetition
    {
        public Repetition(Behaviour owner, Action method, double due, float interval)
        {
            Owner = owner;
            Method = method;
            Due = due;
            Interval = interval;
            Call = _ => method();
        }

        public Behaviour Owner { get; }
        public Action Method { get; }
        public double Due { get; set; }
        public float Interval { get; }
        public bool Cancelled { get; set; }

        /// <summary>Made once, so that a tick allocates nothing.</summary>
        public Action<Behaviour> Call { get; }
    }
}
