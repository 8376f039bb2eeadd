namespace ShadowShot.ScoreLoad;

/// <summary>The requests (other than posts with a replay) that ended within the first <paramref name="Seconds"/> of a pass.</summary>
public sealed record LoadPhase(double Seconds, long Requests, double P50Milliseconds, double P99Milliseconds)
{
    public double RequestsPerSecond => Seconds > 0 ? Requests / Seconds : 0;
}
