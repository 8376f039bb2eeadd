namespace ShadowShot.Platform.GameServices.Store;

/// <summary>A page of a board, in rank order.</summary>
/// <param name="Rows">The rows, ranks consecutive.</param>
/// <param name="Player">The requesting player's own row in this collection, on the page or not; null if they have no score.</param>
/// <param name="NextPageToken">Opaque token for the rows after the last one; null when there are none.</param>
/// <param name="Total">Number of players with a score in this collection.</param>
public sealed record ScorePage(
    string BoardId,
    LeaderboardCollection Collection,
    IReadOnlyList<ScoreRow> Rows,
    ScoreRow? Player,
    string? NextPageToken,
    long Total);
