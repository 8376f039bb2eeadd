namespace ShadowShot.ScoreLoad;

/// <summary>How a load pass runs: players at once, for how long, on which engine, and whether the server is killed
/// (and started again) part-way.</summary>
public sealed record LoadOptions(
    string ServerDll,
    string ReplayFolder,
    int Players = 200,
    TimeSpan? Duration = null,
    string? Postgres = null,
    TimeSpan? KillAfter = null,
    int Seed = 1)
{
    public TimeSpan Length => Duration ?? TimeSpan.FromSeconds(60);
}
