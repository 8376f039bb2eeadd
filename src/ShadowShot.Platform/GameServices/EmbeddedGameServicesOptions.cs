namespace ShadowShot.Platform.GameServices;

/// <summary>How the embedded game services are set up.</summary>
public sealed record EmbeddedGameServicesOptions
{
    /// <summary>The score store's SQLite file.</summary>
    public required string StorePath { get; init; }

    /// <summary>The file of the players who signed in here (<see cref="PlayerIdentities"/>).</summary>
    public required string IdentitiesPath { get; init; }

    /// <summary>The boards the game registered, with their titles and ranges.</summary>
    public required IReadOnlyList<BoardInfo> Boards { get; init; }

    /// <summary>The player's display name; null for the account's user name.</summary>
    public string? PlayerName { get; init; }

    /// <summary>False when the player turned sign-in off: sign-in ends in <see cref="SignInStatus.Cancelled"/>.</summary>
    public bool SignInEnabled { get; init; } = true;

    /// <summary>Players (by display name or identifier) the signed-in player adds as friends right after sign-in: the
    /// developer way to make a social collection.</summary>
    public IReadOnlyList<string> FriendsToAdd { get; init; } = [];

    /// <summary>How long opening the store waits for another program's lock before this run goes without boards.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The files beside a preferences file: <c>scores.db</c> and <c>players.json</c> in its folder.</summary>
    public static EmbeddedGameServicesOptions BesidePreferences(string preferencesPath, IReadOnlyList<BoardInfo> boards)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(preferencesPath))!;
        return new EmbeddedGameServicesOptions
        {
            StorePath = Path.Combine(folder, "scores.db"),
            IdentitiesPath = Path.Combine(folder, PlayerIdentities.FileName),
            Boards = boards,
        };
    }

    /// <summary>The name a player goes by when none is given: the account's user name, or "Player" when the boards
    /// would refuse it (<see cref="Store.PlayerNames"/>).</summary>
    public static string AccountUserName()
    {
        var name = Environment.UserName;
        return Store.PlayerNames.IsAcceptable(name) ? name : "Player";
    }
}
