using System.Globalization;

namespace ShadowShot.ScoreLoad;

/// <summary>What a load pass measured and found.</summary>
public sealed record LoadReport(
    string Engine,
    int Players,
    double Seconds,
    long Requests,
    double P50Milliseconds,
    double P99Milliseconds,
    long Proofs,
    double ProofP50Milliseconds,
    double ProofMaxMilliseconds,
    long Errors,
    long FailedDuringRestart,
    long AcknowledgedBests,
    long MissingBests,
    IReadOnlyList<string> FirstErrors)
{
    public double RequestsPerSecond => Seconds > 0 ? Requests / Seconds : 0;

    /// <summary>The part of the pass before the first player had raised its total to its level best, while every
    /// player still mixes new bests with reads (afterwards those who are done only read).</summary>
    public LoadPhase? Mixed { get; init; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Engine}: {Players} players, {Seconds:0.0} s, {Requests} requests, {RequestsPerSecond:0} per second, p50 {P50Milliseconds:0.00} ms, " +
        $"p99 {P99Milliseconds:0.00} ms; {Proofs} posts with a replay, p50 {ProofP50Milliseconds:0} ms, slowest {ProofMaxMilliseconds:0} ms; errors {Errors}, refused while the server restarted {FailedDuringRestart}, " +
        $"acknowledged bests {AcknowledgedBests}, missing afterwards {MissingBests}") +
        (Mixed is { } mixed
            ? string.Create(CultureInfo.InvariantCulture,
                $"\n  while every player still raised its total (the first {mixed.Seconds:0.0} s): {mixed.Requests} requests, {mixed.RequestsPerSecond:0} per second, " +
                $"p50 {mixed.P50Milliseconds:0.00} ms, p99 {mixed.P99Milliseconds:0.00} ms")
            : "") +
        string.Concat(FirstErrors.Select(e => $"\n  error: {e}"));
}
