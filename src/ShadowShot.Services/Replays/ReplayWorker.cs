using System.Text.Json;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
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
