using ShadowShot.Engine.Storage;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Http;

namespace ShadowShot.Desktop;

/// <summary>The window's game services: the embedded boards in the folder of the preferences file, or the score
/// server named by --services (with the device secret in that folder).</summary>
internal static class DesktopGameServices
{
    public static IGameServices Create(DesktopOptions options)
    {
        var preferences = PreferencesLocation.Resolve(options.PrefsPath);
        if (options.ServicesUrl is { } server)
        {
            return new HttpGameServices(new HttpGameServicesOptions
            {
                Server = server,
                DeviceSecretPath = HttpGameServicesOptions.DeviceSecretBesidePreferences(preferences),
                Boards = LeaderboardBoards.All,
                PlayerName = options.PlayerName,
                SignInEnabled = !options.NoSignIn,
                FriendsToAdd = options.FriendToAdd is { } remote ? [remote] : [],
            });
        }
        return new EmbeddedGameServices(EmbeddedGameServicesOptions.BesidePreferences(preferences, LeaderboardBoards.All) with
        {
            PlayerName = options.PlayerName,
            SignInEnabled = !options.NoSignIn,
            FriendsToAdd = options.FriendToAdd is { } friend ? [friend] : [],
        });
    }

    public static void Close(IGameServices services) => (services as IDisposable)?.Dispose();
}
