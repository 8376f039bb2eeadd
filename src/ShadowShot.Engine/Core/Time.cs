/*
 * Forwards reads and writes to the clock of the calling thread's current scene, storing nothing
 * itself.
 */
namespace ShadowShot.Engine.Core;

/// <summary>The current scene's clocks, for game code.</summary>
public static class Time
{
    /// <summary>
    /// Looked up on each access, so a thread without a current scene gets an
    /// InvalidOperationException.
    /// </summary>
    static Clock Clock => Scene.RequireCurrent().Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Game seconds since the scene began.</summary>
    public static float Elapsed => (float)Clock.Elapsed;

    public static float UnscaledElapsed => (float)Clock.UnscaledElapsed;
    public static long FrameCount => Clock.FrameCount;

    /// <summary>
    /// Set mid-frame, it changes DeltaTime only when the next frame advances the clock.
    /// </summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
