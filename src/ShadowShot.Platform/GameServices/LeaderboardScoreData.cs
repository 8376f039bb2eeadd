namespace ShadowShot.Platform.GameServices;

/// <summary>A page of scores as the service delivers it: its status, its rows in rank order, the player's own row,
/// and a token for the rows after it.</summary>
/// <param name="PlayerScore">The signed-in player's row in this collection, whether or not it is on the page.</param>
/// <param name="NextPageToken">Null when no rows follow.</param>
/// <param name="ApproximateCount">How many players have a score in this collection.</param>
public sealed record LeaderboardScoreData(
    ResponseStatus Status,
    string BoardId,
    LeaderboardCollection Collection,
    IReadOnlyList<LeaderboardScore> Scores,
    LeaderboardScore? PlayerScore,
    ScorePageToken? NextPageToken,
    long ApproximateCount)
{
    public bool Valid => Status == ResponseStatus.Success;

    /// <summary>A page that carries only a failure.</summary>
    public static LeaderboardScoreData Failed(ResponseStatus status, string boardId, LeaderboardCollection collection) =>
        new(status, boardId, collection, [], null, null, 0);
}
