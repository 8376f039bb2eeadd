namespace ShadowShot.Platform.GameServices;

/// <summary>One row of a board: a player's best and its rank in the page's collection.</summary>
public sealed record LeaderboardScore(string UserId, string UserName, long Value, long Rank, DateTimeOffset Date);
