using ShadowShot.Engine.Storage;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Desktop;

/// <summary>The window's game services: the embedded boards in the folder of the preferences file.</summary>
internal static class DesktopGameServices
{
    public static EmbeddedGameServices Create(DesktopOptions options) =>
        new(EmbeddedGameServicesOptions.BesidePreferences(PreferencesLocation.Resolve(options.PrefsPath), LeaderboardBoards.All) with
        {
            PlayerName = options.PlayerName,
            SignInEnabled = !options.NoSignIn,
            FriendsToAdd = options.FriendToAdd is { } friend ? [friend] : [],
        });
}
