/*
 * Assembles the score server's web application: Build registers the settings, store, tokens, judge
 * and worker pool as singletons made on first use, then sets up the request pipeline and returns
 * the app without running it. ServerSettings feeds the other factories, so changing a setting
 * takes a restart. A request passes the exception handler first, then the rate limits, then the
 * score API, so a refused request never reaches an endpoint. OpenStore picks the database, while
 * Limit and Window set the request quotas.
 */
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

    /// <summary>
    /// Joined to the data folder in OpenStore; under another name the server would open a different
    /// file and no longer see the scores in this one.
    /// </summary>
    public const string SqliteFileName = "scores.db";

    /// <summary>Threads the pool keeps ready. The store's calls block on the database, so each request in flight holds
    /// a thread; without this, the pool grows by about two threads a second and a burst of players waits for it.</summary>
    public const int MinThreads = 256;

    public static WebApplication Build(string[] args)
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        // Raises only the worker minimum: 8 becomes 256, 300 stays 300, and the completion-port
        // minimum goes back as it was read.
        ThreadPool.SetMinThreads(Math.Max(workers, MinThreads), completions);
        var builder = WebApplication.CreateBuilder(args);
        // UseUrls would replace a configured address, so the default applies only when none is
        // given.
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
            // Resolved once for the server's lifetime, and may write a new key file; tokens signed
            // under a different key stop proving their player.
            var key = SigningKey.Resolve(settings, provider.GetRequiredService<ILoggerFactory>().CreateLogger("ShadowShot.Services.Sessions"));
            return new SessionTokens(key, provider.GetRequiredService<TimeProvider>(), settings.TokenLifetime);
        });
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            // With 0 workers the judge gets no play function and a limit of 1, since the game's
            // state is one per process. Returning here leaves the pool unresolved.
            if (settings.ReplayWorkers == 0) return new ReplayJudge(1, settings.ReplaysPerPlayer, settings.ReplayQueueLimit);
            var pool = provider.GetRequiredService<ReplayWorkerPool>();
            // The judge's limit must not exceed the pool's size, because the pool throws when no
            // worker is idle.
            return new ReplayJudge(pool.Size, settings.ReplaysPerPlayer, settings.ReplayQueueLimit, pool.Play);
        });
        // The container disposes the pool it made at shutdown, which stops the worker processes.
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            return new ReplayWorkerPool(typeof(ScoreServer).Assembly.Location, Math.Max(1, settings.ReplayWorkers), settings.ReplayTimeout);
        });
        services.AddRateLimiter(_ => { });
        // Configured through the container because Limit needs the settings and tokens, which
        // exist only once it is built.
        services.AddOptions<RateLimiterOptions>().Configure<ServerSettings, SessionTokens>(Limit);

        var app = builder.Build();
        app.UseExceptionHandler(errors => errors.Run(async context =>
        {
            var fault = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            var unavailable = fault is ScoreStoreException;
            // A store failure answers 503, anything else 500; the body is a fixed text, so
            // exception messages stay out of the answer.
            context.Response.StatusCode = unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsJsonAsync(new ErrorAnswer(unavailable ? "the score store is unavailable" : "internal error"));
        }));
        app.UseRateLimiter();
        app.MapScoreApi();
        // Open the store and the key at start, so a bad setting stops the server at once, not at the first request.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            _ = app.Services.GetRequiredService<ScoreStore>();
            _ = app.Services.GetRequiredService<SessionTokens>();
        });
        return app;
    }

    static ScoreStore OpenStore(ServerSettings settings, TimeProvider clock, ILogger logger)
    {
        // ServerSettings.From turns a blank connection string into null, so blank means SQLite.
        if (settings.Postgres is { } connection)
        {
            var store = PostgresScoreStore.Open(connection, ServerBoards.Definitions, clock);
            ServerLog.BoardsIn(logger, store.Location);
            return store;
        }
        var file = SqliteScoreStore.Open(Path.Combine(settings.DataFolder, SqliteFileName), ServerBoards.Definitions, checkIntegrity: false, clock: clock);
        ServerLog.BoardsIn(logger, file.Location);
        return file;
    }

    /// <summary>Fixed one-minute windows per network address and, for a request with a valid token, per player.</summary>
    static void Limit(RateLimiterOptions options, ServerSettings settings, SessionTokens tokens)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // Both limiters must grant a request. One without a valid token skips the player limit but
        // still counts against its address; with the defaults, ten players at 120 a minute use up
        // one address's 1200.
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetFixedWindowLimiter(
                "address " + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown"),
                _ => Window(settings.AddressRequestsPerMinute))),
            PartitionedRateLimiter.Create<HttpContext, string>(context => tokens.PlayerOf(ScoreApi.BearerOf(context)) is { } player
                ? RateLimitPartition.GetFixedWindowLimiter("player " + player, _ => Window(settings.PlayerRequestsPerMinute))
                : RateLimitPartition.GetNoLimiter("no player")));
        options.OnRejected = async (context, cancel) =>
        {
            // In seconds, the whole window: the longest a refused client must wait for a new one.
            context.HttpContext.Response.Headers.RetryAfter = "60";
            await context.HttpContext.Response.WriteAsJsonAsync(new ErrorAnswer("too many requests; wait a minute"), cancel);
        };
    }

    /// <summary>
    /// The limiter rejects a permit limit below 1, so a setting of 0 or less allows one request a
    /// minute. With no queue, excess requests are refused at once.
    /// </summary>
    static FixedWindowRateLimiterOptions Window(int permits) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
    };
}
