using System.Text.Json;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Services.Replays;

/// <summary>
/// The replay worker, the server's own program started with <see cref="Argument"/>: it reads one request a line (a
/// replay's text, as JSON) and answers each with one line, how the attempt ended, playing every replay headless with
/// the game's own code. The game's state is one per process, so each worker plays one replay at a time and the server
/// runs as many workers as it plays replays at once.
/// </summary>
public static class ReplayWorker
{
    public const string Argument = "--replay-worker";

    /// <summary>A replay a fresh worker plays once before its first proof, so that the game's code is compiled and its
    /// content read by then: level 3 with a few shots from the middle, played to the end of its run.</summary>
    public static InputRecording WarmUp { get; } = MakeWarmUp();

    static InputRecording MakeWarmUp()
    {
        var recording = new InputRecording { Level = 3 };
        foreach (var frame in new long[] { 215, 240, 265, 290, 315, 340 })
        {
            recording.Record(frame, new InputFrame { KeysPressed = InputFrame.Bit(Key.Space), KeysHeld = InputFrame.Bit(Key.Space) });
            recording.Record(frame + 1, new InputFrame { KeysReleased = InputFrame.Bit(Key.Space) });
        }
        recording.FrameCount = 600;
        return recording;
    }

    /// <summary>Answers requests until <paramref name="input"/> ends. Whatever the game writes goes to standard error:
    /// <paramref name="output"/> carries the answers only.</summary>
    public static int Run(TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        Log.WriteToConsole = false;
        while (input.ReadLine() is { } line)
        {
            output.WriteLine(JsonSerializer.Serialize(Answer(line), ReplayWorkerJson.Options));
            output.Flush();
        }
        return 0;
    }

    static ReplayWorkerAnswer Answer(string line)
    {
        try
        {
            var request = JsonSerializer.Deserialize<ReplayWorkerRequest>(line, ReplayWorkerJson.Options);
            if (request?.Replay is null) return new ReplayWorkerAnswer(null, null, "the request has no replay");
            var played = AttemptReplay.Play(InputRecording.Parse(request.Replay));
            return new ReplayWorkerAnswer(played.Outcome is { } ended ? ReplayWorkerOutcome.Of(ended) : null, played.NoResult, null);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return new ReplayWorkerAnswer(null, null, e.Message);
        }
    }
}
