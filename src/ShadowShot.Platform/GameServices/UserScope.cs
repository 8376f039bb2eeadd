namespace ShadowShot.Platform.GameServices;

/// <summary>Whose scores a leaderboard query object loads.</summary>
public enum UserScope
{
    Global,
    FriendsOnly,
}
