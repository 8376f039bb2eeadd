namespace ShadowShot.Platform.GameServices;

/// <summary>Over which time the bests of a page count. The boards keep all-time bests only.</summary>
public enum LeaderboardTimeSpan
{
    AllTime,
}
