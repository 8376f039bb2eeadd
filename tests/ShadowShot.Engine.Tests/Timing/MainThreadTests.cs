/*
 * Checks that work crossing from other threads is brought back to the thread that runs the frames.
 * The test thread plays the frame thread by calling RunFrame itself, while worker threads complete
 * tasks, post work, start waits or raise hooks. Continuations and posted work then run inside a
 * later RunFrame, so tests either pump frames until a condition holds or join the worker and run a
 * frame.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tests.Core;
using ShadowShot.Engine.Timing;

namespace ShadowShot.Engine.Tests.Timing;

/// <summary>Work and awaits that come from other threads land on the frame thread, in the update phase.</summary>
public class MainThreadTests
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// RunUntil gives up after this many frames, so a continuation that never arrives fails the
    /// test instead of hanging it.
    /// </summary>
    const int MaxFrames = 600;

    /// <summary>Notes, in its update, the frame it last updated in: work that runs after it in the same frame ran in
    /// the update phase of timing (which follows the behaviours' update).</summary>
    sealed class UpdateMark : Behaviour
    {
        /// <summary>
        /// Starts at -1, which matches no frame count, so a continuation that runs before the first
        /// update is not taken for one that followed it.
        /// </summary>
        public long UpdatedInFrame = -1;

        protected internal override void Update() => UpdatedInFrame = Time.FrameCount;
    }

    sealed record Resumption(int Thread, long Frame, bool AfterUpdate);

    /// <summary>
    /// Must be called from the continuation itself, because it samples the current thread and
    /// frame. AfterUpdate is true when the mark has already updated in this same frame.
    /// </summary>
    static Resumption Here(UpdateMark mark) =>
        new(Environment.CurrentManagedThreadId, Time.FrameCount, mark.UpdatedInFrame == Time.FrameCount);

    /// <summary>
    /// Runs frames on the calling thread, so the caller must be the frame thread. The condition is
    /// tested again after each frame to skip a needless sleep; otherwise the millisecond's pause
    /// gives worker threads time to finish.
    /// </summary>
    static void RunUntil(Scene scene, Func<bool> done)
    {
        for (var i = 0; i < MaxFrames && !done(); i++)
        {
            scene.RunFrame(Frame, default);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "nothing happened within the frame budget");
    }

    public static TheoryData<string> Awaits => ["plain await", "Wait.For"];

    [Theory]
    [MemberData(nameof(Awaits))]
    public void A_task_completed_on_a_worker_thread_resumes_on_the_frame_thread_in_the_update_phase(string how)
    {
        using var scene = new Scene();
        var mark = new GameObject("mark").AddComponent<UpdateMark>();
        var owner = new GameObject("owner").AddComponent<Recorder>();
        var frameThread = Environment.CurrentManagedThreadId;
        // Without RunContinuationsAsynchronously, SetResult may run continuations inline on the
        // worker thread. That makes this the harder case: the step must be redirected to the frame
        // thread.
        var worker = new TaskCompletionSource<int>(TaskCreationOptions.None);
        Resumption? resumed = null;
        var value = 0;
        // Started inside a frame, as game code starts its steps.
        owner.OnUpdate = () =>
        {
            // Clearing the callback first makes the step start once, not again in each later
            // frame.
            owner.OnUpdate = null;
            // The plain await depends on the synchronization context that is current during the
            // frame, while Wait.For is given the owner.
            Steps.Run(how == "plain await" ? Plain() : Framed(), owner);
        };
        scene.RunFrame(Frame, default);
        Assert.Null(resumed);

        var completer = new Thread(() => worker.SetResult(42));
        completer.Start();
        // After the join the task is certainly complete, so what remains to be observed is the way
        // back to the frame thread.
        completer.Join();
        RunUntil(scene, () => resumed != null);

        Assert.Equal(frameThread, resumed!.Thread);
        Assert.True(resumed.AfterUpdate, "the continuation ran before the behaviours' update of its frame");
        Assert.Equal(42, value);

        async Task Plain()
        {
            value = await worker.Task;
            resumed = Here(mark);
        }

        async Task Framed()
        {
            value = await Wait.For(worker.Task, owner);
            resumed = Here(mark);
        }
    }

    [Fact]
    public void A_failed_task_awaited_through_the_frame_loop_throws_its_own_exception_there()
    {
        using var scene = new Scene();
        var owner = new GameObject("owner").AddComponent<Recorder>();
        using var log = Log.Capture();
        // The exception is thrown on a pool thread, at a moment the test does not control, so
        // frames are pumped until an error shows up in the log.
        var failing = Task.Run(() => throw new InvalidOperationException("remote failure"));
        Steps.Run(Await(), owner);
        RunUntil(scene, () => log.Errors.Count > 0);
        // The line must name the step's owner and also carry the original message, which shows
        // that the exception was not replaced on its way through the wait.
        Assert.Contains(log.Errors, l => l.Contains("owner (Recorder, asynchronous step)", StringComparison.Ordinal)
                                         && l.Contains("remote failure", StringComparison.Ordinal));

        async Task Await() => await Wait.For(failing, owner);
    }

    [Fact]
    public void A_continuation_whose_owner_was_destroyed_never_runs()
    {
        using var scene = new Scene();
        var owner = new GameObject("owner").AddComponent<Recorder>();
        using var log = Log.Capture();
        var remote = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ranAfter = false;
        var cancelled = false;
        Steps.Run(Await(), owner);
        scene.RunFrame(Frame, default);
        // The owner is destroyed before the task completes, so the completion finds a step that
        // must no longer go on.
        GameObject.DestroyImmediate(owner.GameObject);
        var completer = new Thread(remote.SetResult);
        completer.Start();
        completer.Join();
        RunUntil(scene, () => cancelled);
        // Extra frames give a wrongly queued continuation the chance to run before the flag is
        // checked.
        for (var i = 0; i < 10; i++) scene.RunFrame(Frame, default);

        Assert.False(ranAfter);
        Assert.Empty(log.Errors);
        Assert.Equal(0, scene.Scheduler.PendingWaitCount);

        async Task Await()
        {
            try
            {
                await Wait.For(remote.Task, owner);
                ranAfter = true;
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
                // Rethrowing lets the cancellation leave the step, so the empty error log below
                // also shows that cancellation is not reported as a failure.
                throw;
            }
        }
    }

    [Fact]
    public void Ten_threads_posting_100000_items_lose_none_and_run_each_once()
    {
        const int Threads = 10;
        const int PerThread = 10_000;
        using var scene = new Scene();
        var context = FrameContextOf(scene);
        // One counter per item makes both losses (0) and repeats (2 or more) visible. Thread 3's
        // item 7 has index 3 * 10,000 + 7 = 30,007, so no two posts share a slot.
        var runs = new int[Threads * PerThread];
        var wrongThread = 0;
        var frameThread = Environment.CurrentManagedThreadId;
        // Holds every poster until all ten are running, so that they really compete for the queue.
        var start = new Barrier(Threads);
        var posters = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                var item = t * PerThread + i;
                // Half through the scheduler, half through the frame loop's synchronization context, as an await does.
                if ((i & 1) == 0) scene.Scheduler.Post(() => Run(item));
                else context.Post(static state => ((Action)state!)(), () => Run(item));
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        // The frame loop drains while the posters are still posting.
        while (posters.Exists(p => p.IsAlive)) scene.RunFrame(Frame, default);
        posters.ForEach(p => p.Join());
        // Posts made after the last frame in the loop took its work are still queued, and this
        // frame runs them.
        scene.RunFrame(Frame, default);

        Assert.Equal(0, wrongThread);
        Assert.All(runs, count => Assert.Equal(1, count));

        void Run(int item)
        {
            if (Environment.CurrentManagedThreadId != frameThread) Interlocked.Increment(ref wrongThread);
            // A plain increment is enough as long as all items run on the frame thread; a breach
            // of that is counted separately above, with Interlocked because several threads could
            // then be involved.
            runs[item]++;
        }
    }

    /// <summary>The context an await inside a frame captures.</summary>
    static SynchronizationContext FrameContextOf(Scene scene)
    {
        // The context is current only inside a frame, so a probe component reads it during its
        // update. This costs one frame of the scene, and the probe is destroyed so that it takes
        // no part in later ones.
        SynchronizationContext? captured = null;
        var probe = new GameObject("probe").AddComponent<Recorder>();
        probe.OnUpdate = () => captured = SynchronizationContext.Current;
        scene.RunFrame(Frame, default);
        GameObject.DestroyImmediate(probe.GameObject);
        return captured ?? throw new InvalidOperationException("no context during the frame");
    }

    [Fact]
    public void A_wait_started_on_a_worker_thread_with_its_owner_resumes_on_the_frame_thread()
    {
        using var scene = new Scene();
        var owner = new GameObject("owner").AddComponent<Recorder>();
        var frameThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long startedAt = -1, resumedAt = -1;
        // A new thread has no synchronization context of its own to bring the await back, so the
        // owner given to the wait has to lead to the right scene.
        var worker = new Thread(() => Steps.Run(Await(), owner));
        scene.RunFrame(Frame, default);
        worker.Start();
        worker.Join();
        RunUntil(scene, () => resumedOn != null);

        Assert.Equal(frameThread, resumedOn);
        // At 60 frames a second 0.1 s is 6 frames; the range leaves up to two more for the
        // hand-over between threads and for rounding.
        Assert.InRange(resumedAt - startedAt, 6, 8);

        async Task Await()
        {
            startedAt = scene.Clock.FrameCount;
            await Wait.Seconds(0.1f, owner);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void A_main_thread_hook_raised_from_other_threads_is_heard_on_the_frame_thread_in_order()
    {
        using var scene = new Scene();
        var frameThread = Environment.CurrentManagedThreadId;
        var hook = new MainThreadHook<int>(scene.Scheduler);
        var heard = new List<(int Value, int Thread)>();
        hook.Raised += v => heard.Add((v, Environment.CurrentManagedThreadId));
        var raiser = new Thread(() =>
        {
            for (var i = 0; i < 100; i++) hook.Raise(i);
        });
        raiser.Start();
        raiser.Join();
        // Raise on another thread only queues the value. The handler has not run even though the
        // raiser has finished.
        Assert.Empty(heard);
        scene.RunFrame(Frame, default);
        // A single raiser sent 0 to 99, and one frame must deliver them all in that order.
        Assert.Equal(Enumerable.Range(0, 100), heard.Select(h => h.Value));
        Assert.All(heard, h => Assert.Equal(frameThread, h.Thread));
    }

    [Fact]
    public void The_frame_context_is_current_only_while_a_frame_runs_and_the_outer_one_comes_back()
    {
        // A known context is installed first so that its return after the frames can be checked by
        // identity.
        var outer = new SynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(outer);
        try
        {
            using var scene = new Scene();
            SynchronizationContext? during = null;
            new GameObject("o").AddComponent<Recorder>().OnUpdate = () => during = SynchronizationContext.Current;
            scene.RunFrame(Frame, default);
            // The second frame shows that entering and leaving the context also works when
            // repeated.
            scene.RunFrame(Frame, default);
            var frameContext = Assert.IsType<FrameSynchronizationContext>(during);
            Assert.Same(scene, frameContext.Scene);
            Assert.Same(outer, SynchronizationContext.Current);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }
}
