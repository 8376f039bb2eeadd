/*
 * Tests the waits and repeating calls that steps use to spread work over frames. Steps.Run starts
 * an asynchronous step for an owner, the test advances time with fixed frames of 1/60 s, and a
 * journal or recorded frame number shows when the step went on. Other tests cover what ends a step
 * early, such as its owner's destruction or an exception, and work posted from another thread.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tests.Core;
using ShadowShot.Engine.Timing;

namespace ShadowShot.Engine.Tests.Timing;

public class WaitTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Takes a function instead of a finished wait, so that the wait is created inside the step
    /// when the step runs.
    /// </summary>
    static async Task Note(List<string> journal, Func<WaitOperation> wait, string label)
    {
        await wait();
        journal.Add(label);
    }

    [Fact]
    public void Game_second_waits_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        using var scene = new Scene();
        var owner = new GameObject("o").AddComponent<Recorder>();
        var journal = new List<string>();
        scene.Clock.TimeScale = 0f;
        Steps.Run(Note(journal, () => Wait.Seconds(0.5f, owner.Lifetime), "scaled"), owner);
        Steps.Run(Note(journal, () => Wait.SecondsUnscaled(0.5f, owner.Lifetime), "unscaled"), owner);
        // 60 frames are one second of unscaled time, enough for the 0.5 s wait, while at scale 0
        // no game time passes and the scaled wait stands still.
        for (var i = 0; i < 60; i++) scene.RunFrame(Frame, default);
        Assert.Equal(["unscaled"], journal);
        scene.Clock.TimeScale = 1f;
        // 30 frames at scale 1 add exactly the 0.5 s of game time that the scaled wait still
        // needs.
        for (var i = 0; i < 30; i++) scene.RunFrame(Frame, default);
        Assert.Equal(["unscaled", "scaled"], journal);
    }

    [Fact]
    public void A_wait_resumes_in_the_frame_its_time_is_up()
    {
        using var scene = new Scene();
        var owner = new GameObject("o").AddComponent<Recorder>();
        long resumedAt = -1;
        Steps.Run(Resume(), owner);
        for (var i = 0; i < 40; i++) scene.RunFrame(Frame, default);
        // 0.5 s divided by 1/60 s is 30 frames, so the step resumes neither one early nor one late
        // through rounding.
        Assert.Equal(30, resumedAt);

        async Task Resume()
        {
            await Wait.Seconds(0.5f, owner.Lifetime);
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void Frames_and_until_waits_are_tested_once_per_frame()
    {
        using var scene = new Scene();
        var owner = new GameObject("o").AddComponent<Recorder>();
        var journal = new List<string>();
        var open = false;
        var tests = 0;
        Steps.Run(Note(journal, () => Wait.Frames(3, owner.Lifetime), "frames"), owner);
        Steps.Run(Note(journal, () => Wait.Until(() => { tests++; return open; }, owner.Lifetime), "until"), owner);
        for (var i = 0; i < 3; i++) scene.RunFrame(Frame, default);
        Assert.Equal(["frames"], journal);
        // Three frames give three calls of the condition; starting the wait adds no extra one.
        Assert.Equal(3, tests);
        open = true;
        scene.RunFrame(Frame, default);
        Assert.Equal(["frames", "until"], journal);
    }

    [Fact]
    public void A_destroyed_owners_step_never_continues_and_nothing_is_logged()
    {
        using var scene = new Scene();
        var owner = new GameObject("o").AddComponent<Recorder>();
        var journal = new List<string>();
        using var log = Log.Capture();
        Steps.Run(Note(journal, () => Wait.Seconds(0.2f, owner.Lifetime), "after"), owner);
        scene.RunFrame(Frame, default);
        GameObject.DestroyImmediate(owner.GameObject);
        // The wait was due after 12 frames, so 30 more run well past the moment when a surviving
        // step would have written "after".
        for (var i = 0; i < 30; i++) scene.RunFrame(Frame, default);
        Assert.Empty(journal);
        Assert.Empty(log.Errors);
        Assert.Equal(0, scene.Scheduler.PendingWaitCount);
    }

    [Fact]
    public void An_exception_after_a_wait_is_logged_with_the_owner()
    {
        using var scene = new Scene();
        var owner = new GameObject("stepper").AddComponent<Recorder>();
        using var log = Log.Capture();
        Steps.Run(Fail(), owner);
        scene.RunFrame(Frame, default);
        scene.RunFrame(Frame, default);
        Assert.Contains(log.Errors, l => l.StartsWith("stepper (Recorder, asynchronous step)", StringComparison.Ordinal));

        static async Task Fail()
        {
            // The wait itself has no owner here. The name in the logged line comes from the owner
            // given to Steps.Run.
            await Wait.Frames(1);
            throw new InvalidOperationException("late failure");
        }
    }

    [Fact]
    public void Repeating_calls_tick_every_interval_until_cancelled()
    {
        using var scene = new Scene();
        var owner = new GameObject("o").AddComponent<Recorder>();
        var ticks = new List<long>();
        void Tick() => ticks.Add(Time.FrameCount);
        scene.Scheduler.Repeat(owner, Tick, 0.1f, 0.1f);
        for (var i = 0; i < 31; i++) scene.RunFrame(Frame, default);
        // 0.1 s is 6 frames, so both the first call and the gaps between calls take 6. The ticks
        // must not drift as the float times add up, and 31 frames leave one spare after the fifth.
        Assert.Equal([6, 12, 18, 24, 30], ticks);
        // The call is found by its delegate. Passing Tick again makes a new delegate object, but
        // it equals the registered one because target and method are the same.
        scene.Scheduler.CancelRepeat(Tick);
        // 12 frames would hold two more ticks if the cancellation had not worked.
        for (var i = 0; i < 12; i++) scene.RunFrame(Frame, default);
        Assert.Equal(5, ticks.Count);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread()
    {
        using var scene = new Scene();
        var frameThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the final check also fails if the posted work never
        // ran.
        var ranOn = -1;
        var poster = new Thread(() => scene.Scheduler.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        poster.Join();
        scene.RunFrame(Frame, default);
        Assert.Equal(frameThread, ranOn);
    }
}
