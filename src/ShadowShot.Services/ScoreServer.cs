using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;
using ShadowShot.Services.Api;
using ShadowShot.Services.Replays;
using ShadowShot.Services.Sessions;
using ShadowShot.Services.Storage;

namespace ShadowShot.Services;

/// <summary>Builds the score server: its store (SQLite in the data folder, or PostgreSQL), sessions, the replay
/// judge, rate limits and the API.</summary>
public static class ScoreServer
{
    /// <summary>Where the server listens when no address is given: loopback only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public const string SqliteFileName = "scores.db";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey])) builder.WebHost.UseUrls(DefaultUrl);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(provider => ServerSettings.From(provider.GetRequiredService<IConfiguration>()));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(provider => OpenStore(provider.GetRequiredService<ServerSettings>(), provider.GetRequiredService<TimeProvider>(),
            provider.GetRequiredService<ILogger<ScoreStore>>()));
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            var key = SigningKey.Resolve(settings, provider.GetRequiredService<ILoggerFactory>().CreateLogger("ShadowShot.Services.Sessions"));
            return new SessionTokens(key, provider.GetRequiredService<TimeProvider>(), settings.TokenLifetime);
        });
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            if (settings.ReplayWorkers == 0) return new ReplayJudge(1, settings.ReplaysPerPlayer, settings.ReplayQueueLimit);
            var pool = provider.GetRequiredService<ReplayWorkerPool>();
            return new ReplayJudge(pool.Size, settings.ReplaysPerPlayer, settings.ReplayQueueLimit, pool.Play);
        });
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            return new ReplayWorkerPool(typeof(ScoreServer).Assembly.Location, Math.Max(1, settings.ReplayWorkers), settings.ReplayTimeout);
        });
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<ServerSettings, SessionTokens>(Limit);

        var app = builder.Build();
        app.UseExceptionHandler(errors => errors.Run(async context =>
        {
            var fault = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            var unavailable = fault is ScoreStoreException;
            context.Response.StatusCode = unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsJsonAsync(new ErrorAnswer(unavailable ? "the score store is unavailable" : "internal error"));
        }));
        app.UseRateLimiter();
        app.MapScoreApi();
        return app;
    }

    /// <summary>
    /// Resolves the settings, the signing key and the store, before the server listens: a bad one stops the server
    /// then, with one line, rather than leaving it up to answer 503 to everything. Throws
    /// <see cref="ServerStartException"/>.
    /// </summary>
    public static void Open(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        try
        {
            _ = app.Services.GetRequiredService<ServerSettings>();
        }
        catch (InvalidOperationException e)
        {
            // The binder's message names the setting, the value and the type it wants. The settings that hold
            // secrets (the key, the connection string) are text, which always binds.
            throw new ServerStartException($"a setting cannot be used: {e.Message}", ServerStartException.BadSetting, e);
        }
        _ = app.Services.GetRequiredService<SessionTokens>();
        _ = app.Services.GetRequiredService<ScoreStore>();
    }

    /// <summary>
    /// Opens the store. A SQLite file that another program holds, or a PostgreSQL server that does not answer, is
    /// tried again until <see cref="ServerSettings.StoreWait"/> has passed; every other fault stops the server at once.
    /// A live store is never moved aside, and a damaged one is left for someone to look at.
    /// </summary>
    static ScoreStore OpenStore(ServerSettings settings, TimeProvider clock, ILogger logger)
    {
        // Real time: the clock given to the store may be a test's, standing still.
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        for (var told = false; ; told = true)
        {
            try
            {
                var store = settings.Postgres is { } connection
                    ? PostgresScoreStore.Open(connection, ServerBoards.Definitions, clock)
                    : SqliteScoreStore.Open(Path.Combine(settings.DataFolder, SqliteFileName), ServerBoards.Definitions, checkIntegrity: false, clock: clock,
                        moveDamagedAside: false);
                ServerLog.BoardsIn(logger, store.Location);
                return store;
            }
            catch (ScoreStoreException e) when (MayPass(e) && waiting.Elapsed < settings.StoreWait)
            {
                if (!told) ServerLog.WaitingForStore(logger, e.Message, settings.StoreWait.TotalSeconds);
                Thread.Sleep(StoreRetryPause);
            }
            catch (ScoreStoreException e)
            {
                var tried = MayPass(e) ? $" (tried for {waiting.Elapsed.TotalSeconds:0.#} s)" : "";
                throw new ServerStartException(e.Message + tried, ServerStartException.Unavailable, e);
            }
        }
    }

    static readonly TimeSpan StoreRetryPause = TimeSpan.FromMilliseconds(250);

    /// <summary>A fault that may be gone in a moment: another program's lock, or a database server that cannot be
    /// reached (not one that answered with a refusal, such as a wrong password).</summary>
    static bool MayPass(ScoreStoreException e) =>
        e.Fault == ScoreStoreFault.Locked
        || e is { Fault: ScoreStoreFault.Unavailable, InnerException: Npgsql.NpgsqlException { IsTransient: true } or TimeoutException };

    /// <summary>Fixed one-minute windows per network address and, for a request with a valid token, per player.</summary>
    static void Limit(RateLimiterOptions options, ServerSettings settings, SessionTokens tokens)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetFixedWindowLimiter(
                "address " + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown"),
                _ => Window(settings.AddressRequestsPerMinute))),
            PartitionedRateLimiter.Create<HttpContext, string>(context => tokens.PlayerOf(ScoreApi.BearerOf(context)) is { } player
                ? RateLimitPartition.GetFixedWindowLimiter("player " + player, _ => Window(settings.PlayerRequestsPerMinute))
                : RateLimitPartition.GetNoLimiter("no player")));
        options.OnRejected = async (context, cancel) =>
        {
            context.HttpContext.Response.Headers.RetryAfter = "60";
            await context.HttpContext.Response.WriteAsJsonAsync(new ErrorAnswer("too many requests; wait a minute"), cancel);
        };
    }

    static FixedWindowRateLimiterOptions Window(int permits) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
    };
}
