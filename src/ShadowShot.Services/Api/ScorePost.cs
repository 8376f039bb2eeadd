namespace ShadowShot.Services.Api;

/// <summary>A score posted to a board; a new best of a level carries the attempt's replay (its text, with its result note).</summary>
public sealed record ScorePost(string? Board, long? Score, string? Replay);
