namespace ShadowShot.Services;

/// <summary>
/// The server's settings, from the configuration section <c>Scores</c> (appsettings, <c>Scores__Name</c> environment
/// variables, <c>--Scores:Name=value</c> on the command line).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Where the server keeps its SQLite file and its signing key.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.DoNotVerify), "ShadowShot", "server");

    /// <summary>A PostgreSQL connection string; when set the boards live there instead of the SQLite file.</summary>
    public string? Postgres { get; set; }

    /// <summary>The key that signs session tokens, Base64, at least 32 bytes. When not given it is made on first start
    /// and kept in <see cref="DataFolder"/>.</summary>
    public string? SigningKey { get; set; }

    /// <summary>How long a session token proves its player.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Requests one player may make per minute.</summary>
    public int PlayerRequestsPerMinute { get; set; } = 120;

    /// <summary>Requests one network address may make per minute (all its players together).</summary>
    public int AddressRequestsPerMinute { get; set; } = 1200;

    /// <summary>Replays played at once, each in a worker process of its own (the game's state is one per process). 0
    /// plays them in the server's own process, one at a time.</summary>
    public int ReplayWorkers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Whether the replay workers start with the server, each playing a warm-up replay, so that a fresh
    /// server's first proof is as quick as a warm one's; when false they start at the first proof.</summary>
    public bool WarmReplayWorkers { get; set; } = true;

    /// <summary>The longest one replay may take to play; its worker is stopped past it.</summary>
    public TimeSpan ReplayTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The longest a post waits for its proof, in the queue and played: past it the post is answered 503 and
    /// its proof's result, should it come, is not kept. Below <see cref="GameWait"/>, so that the game always hears
    /// the answer: it never reports a best as not taken that the server then keeps.</summary>
    public TimeSpan ProofDeadline { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the game waits for the answer to a post with a replay (its own setting); the proof deadline
    /// must leave it at least <see cref="GameWaitMargin"/>.</summary>
    public static readonly TimeSpan GameWait = TimeSpan.FromSeconds(30);

    public static readonly TimeSpan GameWaitMargin = TimeSpan.FromSeconds(5);

    /// <summary>Replays one player may have waiting or running; more are refused until one is done.</summary>
    public int ReplaysPerPlayer { get; set; } = 2;

    /// <summary>Replays waiting in all, beyond which new ones are refused.</summary>
    public int ReplayQueueLimit { get; set; } = 256;

    /// <summary>How long the server keeps trying at start to open a store that another program holds, or to reach a
    /// PostgreSQL server that does not answer, before it stops.</summary>
    public TimeSpan StoreWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>New players (device secrets signing in for the first time) one network address may make in an hour.</summary>
    public int NewPlayersPerAddressPerHour { get; set; } = 30;

    /// <summary>The addresses of the reverse proxies in front of the server, whose <c>X-Forwarded-For</c> names the
    /// player's address; none by default, so no request can name an address of its choosing to the rate limits.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary><see cref="TrustedProxies"/> read.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxyAddresses { get; private set; } = [];

    public const string SectionName = "Scores";

    /// <summary>The settings as the configuration gives them; <c>SHADOWSHOT_SERVICES_POSTGRES</c> also names the database.</summary>
    public static ServerSettings From(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        configuration.GetSection(SectionName).Bind(settings);
        if (string.IsNullOrWhiteSpace(settings.Postgres)) settings.Postgres = Environment.GetEnvironmentVariable("SHADOWSHOT_SERVICES_POSTGRES");
        if (string.IsNullOrWhiteSpace(settings.Postgres)) settings.Postgres = null;
        settings.ReplayWorkers = Math.Max(0, settings.ReplayWorkers);
        if (settings.ProofDeadline <= TimeSpan.Zero || settings.ProofDeadline > GameWait - GameWaitMargin)
        {
            throw new InvalidOperationException(
                $"Scores:ProofDeadline must be above 0 and at most {(GameWait - GameWaitMargin).TotalSeconds:0} s (the game waits {GameWait.TotalSeconds:0} s for a post); it is {settings.ProofDeadline}.");
        }
        if (settings.StoreWait < TimeSpan.Zero) settings.StoreWait = TimeSpan.Zero;
        var proxies = new List<System.Net.IPAddress>();
        foreach (var text in settings.TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(text?.Trim(), out var address))
                throw new InvalidOperationException($"Scores:TrustedProxies holds '{text}', which is not an IP address.");
            proxies.Add(address);
        }
        settings.TrustedProxyAddresses = proxies;
        return settings;
    }
}
