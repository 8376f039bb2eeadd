namespace ShadowShot.Platform.GameServices;

/// <summary>Where a page of scores starts.</summary>
public enum LeaderboardStart
{
    /// <summary>At rank 1.</summary>
    TopScores,

    /// <summary>Around the player's own row, which stays on the page; the top page when the player has no score.</summary>
    PlayerCentered,
}
