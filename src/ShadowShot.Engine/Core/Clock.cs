namespace ShadowShot.Engine.Core;

/// <summary>The scene's clocks: game time follows the time scale, unscaled time follows the host's frame delta.</summary>
public sealed class Clock
{
    /// <summary>Game time runs at this multiple of real time; 0 pauses game time, physics and game-time waits.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The most physics steps one frame may take to catch up; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Elapsed { get; private set; }
    public double UnscaledElapsed { get; private set; }
    public long FrameCount { get; private set; }

    internal double PhysicsBacklog { get; set; }

    internal void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        Elapsed += DeltaTime;
        UnscaledElapsed += unscaledDelta;
        FrameCount++;
    }
}
