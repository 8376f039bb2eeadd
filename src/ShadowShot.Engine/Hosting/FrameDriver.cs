using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Hosting;

/// <summary>
/// Runs a scene's frames for a host, the same way for the window and the headless host: it picks each frame's input
/// (a replay while one plays, otherwise the host's live input, otherwise the injected script), records what it feeds,
/// and picks the frame time (a replay's own delta, a fixed delta, or the host's measured time clamped to
/// <see cref="MaxDelta"/>). The host keeps only what is its own: reading devices, drawing, sound.
/// </summary>
public sealed class FrameDriver
{
    /// <summary>The longest frame the game is told about by default; a stall (dragging the window, a debugger) is cut
    /// to this.</summary>
    public const float DefaultMaxDelta = 0.1f;

    readonly Func<InputFrame>? liveInput;
    long playbackStart;

    /// <param name="liveInput">Reads the host's devices once a frame; null for a host fed by <see cref="Input"/>.</param>
    public FrameDriver(Scene scene, Func<InputFrame>? liveInput = null)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        this.liveInput = liveInput;
    }

    public Scene Scene { get; }

    /// <summary>Scripted input, used when the host has no live input and no replay is playing.</summary>
    public InputInjector Input { get; } = new();

    /// <summary>The frame time of every frame, or null to take the host's measured time (clamped).</summary>
    public float? FixedDelta { get; set; }

    public float MaxDelta { get; set; } = DefaultMaxDelta;

    /// <summary>Frames run so far (the number of the next frame).</summary>
    public long Frame => Scene.Clock.FrameCount;

    /// <summary>When set, every frame fed to the scene is recorded here under its frame number.</summary>
    public InputRecording? Recording { get; set; }

    /// <summary>When set, frames come from this player until it has handed out every frame of its run; then the
    /// host's own input takes over again.</summary>
    public InputPlayer? Playback { get; private set; }

    /// <summary>Records every frame from now on into <paramref name="recording"/>, at its frame delta, so that a
    /// replay plays out the same.</summary>
    public void Record(InputRecording recording)
    {
        Recording = recording ?? throw new ArgumentNullException(nameof(recording));
        FixedDelta = recording.FrameDelta;
    }

    /// <summary>Feeds <paramref name="recording"/>'s frames from the next frame on, at its frame delta. The recording's
    /// frame numbers count from the frame the driver is at now.</summary>
    public InputPlayer Replay(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        FixedDelta = recording.FrameDelta;
        Playback = recording.Play();
        playbackStart = Frame;
        return Playback;
    }

    /// <summary>Runs one frame. <paramref name="measuredDelta"/> is the real time since the last frame, used only
    /// when the frame time is not fixed.</summary>
    public void Step(float measuredDelta = 0f)
    {
        var live = liveInput?.Invoke();
        InputFrame input;
        if (Playback is { Finished: false } player)
        {
            if (player.Position != Frame - playbackStart)
                throw new InvalidOperationException("The playback fell out of step with the host's frames.");
            input = player.NextFrame();
        }
        else
        {
            input = live ?? Input.TakeFrame();
        }
        Recording?.Record(Frame, input);
        Scene.RunFrame(FixedDelta ?? Math.Clamp(measuredDelta, 0f, MaxDelta), input);
    }
}
