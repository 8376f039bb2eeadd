/*
 * Tells a screen's three states apart; an unset field reads as Loading.
 */
namespace ShadowShot.Platform.GameServices;

public enum LeaderboardScreenState
{
    Loading,
    Ready,
    Failed,
}
