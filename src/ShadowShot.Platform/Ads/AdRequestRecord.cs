namespace ShadowShot.Platform.Ads;

/// <summary>What reached the network with one load: the format, the unit, the request's keywords, the request
/// configuration in force, and the managed id of the thread that asked.</summary>
public readonly record struct AdRequestRecord(
    AdFormat Format,
    string UnitId,
    IReadOnlyList<string> Keywords,
    RequestConfiguration? Configuration,
    int ThreadId);
