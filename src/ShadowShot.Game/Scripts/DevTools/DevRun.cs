using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// The developer features of the command line for one run of a host: the level shortcut, recording the run's input,
/// playing a replay as a check of its result, the statistics line, the developer panel and a developer command run
/// after the first frame. The host calls <see cref="AfterFrame"/> after
/// every frame, stops when <see cref="Done"/>, and calls <see cref="Finish"/> at exit.
/// </summary>
public sealed class DevRun : IDisposable
{
    readonly FrameDriver driver;
    readonly DevRunOptions options;
    readonly PlayStats? stats;
    readonly InputRecording? recording;
    readonly InputPlayer? playback;
    readonly ReplayMarks? replayMarks;
    readonly CueLog? cueLog;
    AttemptDriver? attempt;
    int framesSinceResult;

    /// <summary>A replay runs on this long after its result, so the result panel comes, with its cue.</summary>
    const int ReplayFramesAfterResult = 60;

    public DevRun(FrameDriver driver, DevRunOptions options)
    {
        this.driver = driver ?? throw new ArgumentNullException(nameof(driver));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.PrintStats) stats = new PlayStats();
        if (options.CueLog is { } cueOutput) cueLog = new CueLog(driver.Scene.Services.Sound, cueOutput);
        if (options.DevPanel) Panel = DevPanel.Install(driver.Scene);
        if (options.Replay is { } replay)
        {
            playback = driver.Replay(replay);
            // As on the headless host: frame 0 is the state the attempt began in.
            playback.FirstFrameIsState = true;
            replayMarks = new ReplayMarks(replay, driver.Scene);
            replayMarks.Before(0);
        }
        else if (options.RecordPath != null)
        {
            recording = new InputRecording { Level = options.Level };
            driver.Record(recording);
        }
    }

    /// <summary>Reads a replay for <c>--replay</c>: null and a one-line reason when the file cannot be read or cannot
    /// be played as an attempt of the game (no level of it, an unknown device, another frame time).</summary>
    public static InputRecording? LoadReplay(string path, out string? error)
    {
        InputRecording replay;
        try
        {
            replay = InputRecording.Load(path);
        }
        catch (Exception e) when (e is InputRecordingFormatException or IOException or UnauthorizedAccessException)
        {
            error = $"--replay: '{path}': {e.Message}";
            return null;
        }
        if (AttemptReplay.Problem(replay) is { } problem)
        {
            error = $"--replay: '{path}' cannot be played: {problem}.";
            return null;
        }
        error = null;
        return replay;
    }

    /// <summary>The replay has played out without a result, or left its attempt, or its attempt has had its result for
    /// a second.</summary>
    public bool Done => playback != null
                        && ((playback.Finished && attempt?.Outcome == null) || attempt?.Interruption != null || framesSinceResult > ReplayFramesAfterResult);

    /// <summary>The developer panel, when the developer tools are on.</summary>
    public DevPanel? Panel { get; }

    /// <summary>After every frame: the level starts after the first one (through the attempt driver when recording or
    /// replaying, so that a recording starts its attempt as its replay will); statistics are gathered.</summary>
    public void AfterFrame()
    {
        var scene = driver.Scene;
        stats?.Observe(scene);
        if (attempt?.Outcome != null) framesSinceResult++;
        replayMarks?.Before(driver.Frame);
        if (driver.Frame != 1) return;
        if (playback != null) attempt = AttemptDriver.Begin(options.Replay!.Level!.Value);
        else if (options.Level is int level)
        {
            if (recording != null) attempt = AttemptDriver.Begin(level);
            else DevStart.BeginLevel(level);
        }
        // Handed to the frame's own queue, so the command runs inside the next frame, where awaits and service callbacks
        // find the frame thread's synchronization context, as they do for a click on the panel.
        if (options.Command is { } command) Post(command, scene);
    }

    // A method of its own: a lambda in AfterFrame would make its captured variables a closure object on every call.
    static void Post(DevCommand command, Scene scene) => scene.Scheduler.Post(() => DevCommands.Run(command, scene));

    /// <summary>At exit: the statistics line, the recording written, the attempt's result line. Returns false when
    /// the recording could not be written (said in one line; the result line is printed all the same).</summary>
    public bool Finish(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var saved = true;
        if (stats != null) output.WriteLine(stats.Line(driver.Scene, driver.Frame));
        if (recording != null && options.RecordPath is { } path)
        {
            var device = Platform.Devices.DeviceStandIn.Of(driver.Scene)?.Profile.Name;
            recording.Device = device is null or Platform.Devices.DeviceProfile.DesktopName ? null : device;
            recording.System = InputRecording.ThisSystem;
            try
            {
                recording.Save(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"--record: could not write '{path}': {e.Message}");
                saved = false;
            }
        }
        if (attempt != null && options.Replay is { } replay) output.WriteLine(attempt.ResultOf(replay).Line);
        else if (attempt != null) output.WriteLine(new ReplayResult(attempt.Outcome, attempt.Interruption ?? ReplayResult.RanOut).Line);
        return saved;
    }

    public void Dispose()
    {
        attempt?.Dispose();
        cueLog?.Dispose();
    }
}
