namespace ShadowShot.Platform.GameServices.Store;

/// <summary>A board the score store keeps, with the scores it accepts (inclusive, never negative).</summary>
public sealed record BoardDefinition
{
    public BoardDefinition(string id, long minScore, long maxScore)
    {
        ScoreStore.CheckIdentifier(id, nameof(id));
        ArgumentOutOfRangeException.ThrowIfNegative(minScore);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxScore, minScore);
        Id = id;
        MinScore = minScore;
        MaxScore = maxScore;
    }

    public string Id { get; }

    public long MinScore { get; }

    public long MaxScore { get; }

    public bool Accepts(long score) => score >= MinScore && score <= MaxScore;
}
