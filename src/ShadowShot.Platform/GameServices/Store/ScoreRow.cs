namespace ShadowShot.Platform.GameServices.Store;

/// <summary>One row of a board: its rank within the page's collection, the player and their best.</summary>
/// <param name="RecordedAt">When the best was recorded (UTC).</param>
public sealed record ScoreRow(long Rank, string PlayerId, string DisplayName, long Score, DateTimeOffset RecordedAt);
