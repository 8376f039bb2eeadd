using System.Collections.Concurrent;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// The update phase of timing: pending waits, repeating calls and work handed over from other threads. Each list is
/// counted before it runs, so work added while it runs waits for the next frame. Starting a wait and posting work are
/// safe from any thread; everything else belongs to the frame thread.
/// </summary>
public sealed class Scheduler
{
    const double Tolerance = 1e-6;

    readonly Scene scene;
    readonly List<FrameWait> waits = [];
    readonly ConcurrentQueue<FrameWait> waitsFromOtherThreads = new();
    readonly List<Repetition> repetitions = [];
    readonly ConcurrentQueue<MainThreadWork> mainThreadQueue = new();

    internal Scheduler(Scene scene) => this.scene = scene;

    public int PendingWaitCount => waits.Count;
    /// <summary>Repeating calls still scheduled (cancelled ones excluded).</summary>
    public int RepetitionCount => repetitions.Count(static r => !r.Cancelled);

    internal void Add(FrameWait wait)
    {
        wait.Attach(this);
        if (scene.IsFrameThread) waits.Add(wait);
        else waitsFromOtherThreads.Enqueue(wait);
    }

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
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        mainThreadQueue.Enqueue(new MainThreadWork(work, null, null));
    }

    /// <summary>Hands <paramref name="work"/> with its <paramref name="state"/> to the main thread; safe from any thread.</summary>
    public void Post(SendOrPostCallback work, object? state)
    {
        ArgumentNullException.ThrowIfNull(work);
        mainThreadQueue.Enqueue(new MainThreadWork(null, work, state));
    }

    internal void RunUpdatePhase()
    {
        RunWaits();
        RunRepetitions();
        RunMainThreadQueue();
    }

    void RunWaits()
    {
        while (waitsFromOtherThreads.TryDequeue(out var joined)) waits.Add(joined);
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
        if (mainThreadQueue.IsEmpty) return;
        var count = mainThreadQueue.Count;
        for (var i = 0; i < count && mainThreadQueue.TryDequeue(out var work); i++)
        {
            try
            {
                if (work.Action != null) work.Action();
                else work.Callback!(work.State);
            }
            catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }

    readonly record struct MainThreadWork(Action? Action, SendOrPostCallback? Callback, object? State);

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
