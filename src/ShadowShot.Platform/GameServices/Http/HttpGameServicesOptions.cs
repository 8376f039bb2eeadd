namespace ShadowShot.Platform.GameServices.Http;

/// <summary>How the game services on a score server are set up.</summary>
public sealed record HttpGameServicesOptions
{
    /// <summary>The server's base address (http or https); its API lives under <c>/v1</c>.</summary>
    public required Uri Server { get; init; }

    /// <summary>The file of this computer's <see cref="DeviceSecret"/>.</summary>
    public required string DeviceSecretPath { get; init; }

    /// <summary>The boards the game registered, with their titles (for the leaderboard screen).</summary>
    public required IReadOnlyList<BoardInfo> Boards { get; init; }

    /// <summary>The player's display name; null for the account's user name.</summary>
    public string? PlayerName { get; init; }

    /// <summary>False when the player turned sign-in off: sign-in ends in <see cref="SignInStatus.Cancelled"/>.</summary>
    public bool SignInEnabled { get; init; } = true;

    /// <summary>Players (by identifier) the signed-in player adds as friends right after sign-in.</summary>
    public IReadOnlyList<string> FriendsToAdd { get; init; } = [];

    /// <summary>How long one request may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a post that carries a replay may take: the server plays the replay before it answers, and
    /// answers within its proof deadline (at most 25 s), so the game waits longer than that and never reports as not
    /// taken a best the server then keeps.</summary>
    public TimeSpan ProofRequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The handler requests go through; null for the ordinary network one (tests give an in-memory server's).</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The device secret's file beside a preferences file.</summary>
    public static string DeviceSecretBesidePreferences(string preferencesPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preferencesPath))!, DeviceSecret.FileName);

    /// <summary>The server address <paramref name="text"/> names, or null with <paramref name="problem"/> saying why not.</summary>
    public static Uri? ParseServer(string? text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"'{text}' is not a server address (http://HOST:PORT or https://HOST).";
            return null;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            problem = "the server address must come without a query, fragment or user name.";
            return null;
        }
        return uri;
    }
}
