using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// Frame-driven waits for asynchronous game steps. Every wait resumes on the main thread in the update phase of
/// the frame loop. Pass a behaviour's <see cref="Behaviour.Lifetime"/> (or the behaviour itself) so that the step
/// ends when it is destroyed. A wait may be started from any thread: on the frame thread it joins the scene at
/// once; elsewhere it joins in the next update phase (its time counts from when it was started, as far as the frame
/// thread's clock had got). Off the frame thread, name the owner, since no scene is current there.
/// </summary>
public static class Wait
{
    const double Tolerance = 1e-6;

    /// <summary>Until <paramref name="seconds"/> of game time have passed (follows the time scale).</summary>
    public static WaitOperation Seconds(float seconds, CancellationToken cancellation = default) =>
        Seconds(CurrentScene(), seconds, cancellation);

    public static WaitOperation Seconds(float seconds, Behaviour owner) =>
        Seconds(SceneOf(owner), seconds, owner.Lifetime);

    /// <summary>Until <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static WaitOperation SecondsUnscaled(float seconds, CancellationToken cancellation = default) =>
        SecondsUnscaled(CurrentScene(), seconds, cancellation);

    public static WaitOperation SecondsUnscaled(float seconds, Behaviour owner) =>
        SecondsUnscaled(SceneOf(owner), seconds, owner.Lifetime);

    /// <summary>Until <paramref name="frames"/> more frames have begun.</summary>
    public static WaitOperation Frames(int frames, CancellationToken cancellation = default) =>
        Frames(CurrentScene(), frames, cancellation);

    public static WaitOperation Frames(int frames, Behaviour owner) => Frames(SceneOf(owner), frames, owner.Lifetime);

    /// <summary>Until <paramref name="condition"/> holds, tested once per frame in the update phase.</summary>
    public static WaitOperation Until(Func<bool> condition, CancellationToken cancellation = default) =>
        Register(CurrentScene(), new WaitOperation(condition, cancellation));

    public static WaitOperation Until(Func<bool> condition, Behaviour owner) =>
        Register(SceneOf(owner), new WaitOperation(condition, owner.Lifetime));

    /// <summary>Until the end of the current frame, after the host has drawn it. Started on the frame thread.</summary>
    public static EndOfFrameWait EndOfFrame(CancellationToken cancellation = default) =>
        Scene.RequireCurrent().EndOfFrame.Add(cancellation);

    /// <summary>Until <paramref name="task"/> is over, whichever thread completes it; the await then gives the task's
    /// outcome on the frame thread, or throws <see cref="OperationCanceledException"/> if the owner went first.</summary>
    public static TaskWait For(Task task, CancellationToken cancellation = default) =>
        Register(CurrentScene(), new TaskWait(task ?? throw new ArgumentNullException(nameof(task)), cancellation));

    public static TaskWait For(Task task, Behaviour owner) =>
        Register(SceneOf(owner), new TaskWait(task ?? throw new ArgumentNullException(nameof(task)), owner.Lifetime));

    /// <inheritdoc cref="For(Task, CancellationToken)"/>
    public static TaskWait<T> For<T>(Task<T> task, CancellationToken cancellation = default) =>
        Register(CurrentScene(), new TaskWait<T>(task ?? throw new ArgumentNullException(nameof(task)), cancellation));

    public static TaskWait<T> For<T>(Task<T> task, Behaviour owner) =>
        Register(SceneOf(owner), new TaskWait<T>(task ?? throw new ArgumentNullException(nameof(task)), owner.Lifetime));

    static WaitOperation Seconds(Scene scene, float seconds, CancellationToken cancellation)
    {
        var clock = scene.Clock;
        var due = clock.Elapsed + seconds;
        return Register(scene, new WaitOperation(() => clock.Elapsed + Tolerance >= due, cancellation));
    }

    static WaitOperation SecondsUnscaled(Scene scene, float seconds, CancellationToken cancellation)
    {
        var clock = scene.Clock;
        var due = clock.UnscaledElapsed + seconds;
        return Register(scene, new WaitOperation(() => clock.UnscaledElapsed + Tolerance >= due, cancellation));
    }

    static WaitOperation Frames(Scene scene, int frames, CancellationToken cancellation)
    {
        var clock = scene.Clock;
        var due = clock.FrameCount + frames;
        return Register(scene, new WaitOperation(() => clock.FrameCount >= due, cancellation));
    }

    static T Register<T>(Scene scene, T wait) where T : FrameWait
    {
        scene.Scheduler.Add(wait);
        return wait;
    }

    static Scene CurrentScene() =>
        Scene.Current
        ?? (SynchronizationContext.Current as FrameSynchronizationContext)?.Scene
        ?? throw new InvalidOperationException(
            "No scene is current on this thread: off the frame thread, start a wait with its owner (Wait.Seconds(s, this)).");

    static Scene SceneOf(Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.GameObject.Scene;
    }
}
