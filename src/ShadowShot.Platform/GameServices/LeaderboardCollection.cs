namespace ShadowShot.Platform.GameServices;

/// <summary>Whose scores a page holds.</summary>
public enum LeaderboardCollection
{
    /// <summary>Every player's.</summary>
    Public,

    /// <summary>The player's own and those of the players they added as friends.</summary>
    Social,
}
