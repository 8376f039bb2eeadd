using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Timing;

/// <summary>
/// Frame-driven waits for asynchronous game steps. Every wait resumes on the main thread in the update phase of
/// the frame loop. Pass a behaviour's <see cref="Behaviour.Lifetime"/> so that the step ends when it is destroyed.
/// </summary>
public static class Wait
{
    const double Tolerance = 1e-6;

    /// <summary>Until <paramref name="seconds"/> of game time have passed (follows the time scale).</summary>
    public static WaitOperation Seconds(float seconds, CancellationToken cancellation = default)
    {
        var clock = Scene.RequireCurrent().Clock;
        var due = clock.Elapsed + seconds;
        return Register(() => clock.Elapsed + Tolerance >= due, cancellation);
    }

    /// <summary>Until <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static WaitOperation SecondsUnscaled(float seconds, CancellationToken cancellation = default)
    {
        var clock = Scene.RequireCurrent().Clock;
        var due = clock.UnscaledElapsed + seconds;
        return Register(() => clock.UnscaledElapsed + Tolerance >= due, cancellation);
    }

    /// <summary>Until <paramref name="frames"/> more frames have begun.</summary>
    public static WaitOperation Frames(int frames, CancellationToken cancellation = default)
    {
        var clock = Scene.RequireCurrent().Clock;
        var due = clock.FrameCount + frames;
        return Register(() => clock.FrameCount >= due, cancellation);
    }

    /// <summary>Until <paramref name="condition"/> holds, tested once per frame in the update phase.</summary>
    public static WaitOperation Until(Func<bool> condition, CancellationToken cancellation = default) =>
        Register(condition, cancellation);

    /// <summary>Until the end of the current frame, after the host has drawn it.</summary>
    public static EndOfFrameWait EndOfFrame(CancellationToken cancellation = default) =>
        Scene.RequireCurrent().EndOfFrame.Add(cancellation);

    static WaitOperation Register(Func<bool> isOver, CancellationToken cancellation)
    {
        var wait = new WaitOperation(isOver, cancellation);
        Scene.RequireCurrent().Scheduler.Add(wait);
        return wait;
    }
}
