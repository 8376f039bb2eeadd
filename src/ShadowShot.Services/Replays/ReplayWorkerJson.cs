using System.Text.Json;
using ShadowShot.Game.Play;

namespace ShadowShot.Services.Replays;

/// <summary>What the server and its replay workers say to each other, a JSON line each way.</summary>
static class ReplayWorkerJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}

/// <summary>A replay to play.</summary>
sealed record ReplayWorkerRequest(string? Replay);

/// <summary>How the replay ended, or why it has no result (null: it has one), or why it could not be played.</summary>
sealed record ReplayWorkerAnswer(ReplayWorkerOutcome? Outcome, string? NoResult, string? Error);

/// <summary>An <see cref="AttemptOutcome"/> on the wire; the time goes as its exact bits' shortest text.</summary>
sealed record ReplayWorkerOutcome(int Level, bool Cleared, int Pieces, double Time, int Hits, int Score)
{
    public static ReplayWorkerOutcome Of(AttemptOutcome outcome) =>
        new(outcome.Level, outcome.Cleared, outcome.Pieces, outcome.Time, outcome.Hits, outcome.Score);

    public AttemptOutcome ToOutcome() => new(Level, Cleared, Pieces, Time, Hits, Score);
}
