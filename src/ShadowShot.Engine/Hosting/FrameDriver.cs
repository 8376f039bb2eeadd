using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Hosting;

/// <summary>
/// Runs a scene's frames for a host, the same way for the window and the headless host: it picks each frame's input
/// (a replay while one plays, otherwise the host's live input, otherwise the injected script), records what it feeds,
/// and gives every frame the same time, <see cref="FrameDelta"/>. A host that keeps to real time asks
/// <see cref="RunDue"/> for the frames its elapsed time has made due, so live play runs on the very frames a replay
/// of it runs on. The host keeps only what is its own: reading devices, drawing, sound.
/// </summary>
public sealed class FrameDriver
{
    /// <summary>The most real time one call of <see cref="RunDue"/> makes up by default: after a stall (dragging the
    /// window, a debugger) the game goes on from where it was instead of racing through the frames it missed.</summary>
    public const float DefaultMaxCatchUp = 0.1f;

    /// <summary>Real time short of a whole frame by less than this share of one still runs it (and is owed back from
    /// the next), so a host paced at the frame rate runs one frame per drawn frame through its timer's jitter.</summary>
    const float Slack = 0.25f;

    readonly Func<InputFrame>? liveInput;
    long playbackStart;
    bool pacing;
    float owedSeconds;
    InputFrame? polledNotRun;

    /// <param name="liveInput">Reads the host's devices; null for a host fed by <see cref="Input"/>.</param>
    public FrameDriver(Scene scene, Func<InputFrame>? liveInput = null)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        this.liveInput = liveInput;
    }

    public Scene Scene { get; }

    /// <summary>Scripted input, used when the host has no live input and no replay is playing.</summary>
    public InputInjector Input { get; } = new();

    /// <summary>The time of every frame, in seconds.</summary>
    public float FrameDelta
    {
        get;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A frame lasts a positive time.");
            field = value;
        }
    } = 1f / 60f;

    public float MaxCatchUp { get; set; } = DefaultMaxCatchUp;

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
        FrameDelta = recording.FrameDelta;
    }

    /// <summary>Feeds <paramref name="recording"/>'s frames from the next frame on, at its frame delta. The recording's
    /// frame numbers count from the frame the driver is at now.</summary>
    public InputPlayer Replay(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        FrameDelta = recording.FrameDelta;
        Playback = recording.Play();
        playbackStart = Frame;
        return Playback;
    }

    /// <summary>Runs one frame, reading the host's devices for it.</summary>
    public void Step()
    {
        var live = liveInput?.Invoke();
        RunFrame(live);
    }

    /// <summary>
    /// Runs the frames that <paramref name="realSeconds"/> more of real time have made due (none, one, or a few to
    /// catch up, at most <see cref="MaxCatchUp"/> worth), reading the host's devices once: the first frame gets what
    /// they say, a later one the same pointer and keys without their presses and releases again, and input read when
    /// no frame was due waits for the next frame that runs. After each frame <paramref name="afterFrame"/> runs; it
    /// returns false to run no more now. Returns the number of frames run. The first call runs one frame.
    /// </summary>
    public int RunDue(float realSeconds, Func<bool>? afterFrame = null)
    {
        if (liveInput != null)
        {
            var polled = liveInput();
            polledNotRun = polledNotRun is { } earlier ? Merged(earlier, polled) : polled;
        }
        // The time before the first call is the host's start, not play: the first call runs one frame.
        if (pacing) owedSeconds += Math.Clamp(float.IsFinite(realSeconds) ? realSeconds : 0f, 0f, MaxCatchUp);
        else owedSeconds = FrameDelta;
        pacing = true;
        var ran = 0;
        while (owedSeconds >= FrameDelta * (1f - Slack))
        {
            owedSeconds -= FrameDelta;
            var live = polledNotRun;
            if (polledNotRun is { } frame) polledNotRun = Continued(frame);
            RunFrame(live);
            ran++;
            if (afterFrame?.Invoke() == false) break;
        }
        if (ran > 0) polledNotRun = null;
        return ran;
    }

    void RunFrame(InputFrame? live)
    {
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
        Scene.RunFrame(FrameDelta, input);
    }

    /// <summary>Two reads of the devices as one frame: every press and release of both, the state of the later.</summary>
    static InputFrame Merged(in InputFrame earlier, in InputFrame later) => later with
    {
        PointerPressed = earlier.PointerPressed || later.PointerPressed,
        PointerReleased = earlier.PointerReleased || later.PointerReleased,
        KeysPressed = earlier.KeysPressed | later.KeysPressed,
        KeysReleased = earlier.KeysReleased | later.KeysReleased,
    };

    /// <summary>The frame after <paramref name="frame"/> when nothing new happened: held things stay held.</summary>
    static InputFrame Continued(in InputFrame frame) => frame with
    {
        PointerPressed = false,
        PointerReleased = false,
        KeysPressed = 0,
        KeysReleased = 0,
    };
}
