using System.Diagnostics.Metrics;
using ShadowShot.Services.Replays;

namespace ShadowShot.Services.Operations;

/// <summary>
/// The server's own measures, beside the requests the web host counts itself (by route and status, with their
/// durations): proofs waiting and being played, proofs that proved or were refused, and faults of the store. Read
/// with the rest at <c>/metrics</c>.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "ShadowShot.Scores";

    readonly Counter<long> proven;
    readonly Counter<long> refused;
    readonly Counter<long> storeFaults;

    public ServerMetrics(IMeterFactory meters, ReplayJudge judge)
    {
        ArgumentNullException.ThrowIfNull(meters);
        ArgumentNullException.ThrowIfNull(judge);
        var meter = meters.Create(MeterName);
        proven = meter.CreateCounter<long>("scores.proofs.proven", "{proof}", "Posted replays that proved their score.");
        refused = meter.CreateCounter<long>("scores.proofs.refused", "{proof}", "Posted replays refused, by reason.");
        storeFaults = meter.CreateCounter<long>("scores.store.errors", "{error}", "Requests the score store could not serve.");
        meter.CreateObservableGauge("scores.proofs.queued", () => judge.Waiting, "{proof}", "Replays waiting for a worker.");
        meter.CreateObservableGauge("scores.proofs.running", () => judge.Playing, "{proof}", "Replays being played.");
    }

    public void Proven() => proven.Add(1);

    /// <param name="reason">A short fixed word for the kind of refusal (never the player's text).</param>
    public void Refused(string reason) => refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void StoreFault() => storeFaults.Add(1);
}
