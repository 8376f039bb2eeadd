using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using OpenTelemetry.Metrics;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;
using ShadowShot.Services.Api;
using ShadowShot.Services.Operations;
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
        services.AddSingleton<NewPlayerLimits>();
        services.AddSingleton<StoreOutage>();
        services.AddSingleton<ServerMetrics>();
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", ServerMetrics.MeterName)
            .AddPrometheusExporter());

        var app = builder.Build();
        ForwardEngineLog(app);
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async context =>
            {
                var fault = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                if (fault is ScoreStoreException storeFault)
                {
                    context.RequestServices.GetRequiredService<StoreOutage>().Down(storeFault);
                    context.RequestServices.GetRequiredService<ServerMetrics>().StoreFault();
                }
                var unavailable = fault is ScoreStoreException;
                context.Response.StatusCode = unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsJsonAsync(new ErrorAnswer(unavailable ? "the score store is unavailable" : "internal error"));
            },
            // A store outage is said once when it begins and once when it ends, not with a stack trace per request.
            SuppressDiagnosticsCallback = context => context.Exception is ScoreStoreException,
        });
        app.Use(async (context, next) =>
        {
            await next(context);
            if (context.Response.StatusCode < 500 && context.Request.Path.StartsWithSegments("/v1"))
                context.RequestServices.GetRequiredService<StoreOutage>().Up();
        });
        UseTrustedProxies(app);
        app.UseRateLimiter();
        app.MapHealth();
        app.MapPrometheusScrapingEndpoint("/metrics");
        app.MapScoreApi();
        return app;
    }

    /// <summary>The game's own lines (the engine's log, written by the game's code the server runs) go through the
    /// server's logging, as its own lines do.</summary>
    static void ForwardEngineLog(WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ShadowShot.Game");
        Engine.Core.Log.WriteToConsole = false;
        var forwarding = Engine.Core.Log.Forward((level, line) =>
        {
            var severity = level switch
            {
                Engine.Core.LogLevel.Error => LogLevel.Error,
                Engine.Core.LogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Debug,
            };
#pragma warning disable CA1848, CA2254 // The game's lines come as finished text.
            if (logger.IsEnabled(severity)) logger.Log(severity, line);
#pragma warning restore CA1848, CA2254
        });
        app.Lifetime.ApplicationStopped.Register(forwarding.Dispose);
    }

    /// <summary>Behind reverse proxies named in the settings, the player's address is the one their
    /// <c>X-Forwarded-For</c> gives; from anyone else the header is ignored. None are trusted by default.</summary>
    static void UseTrustedProxies(WebApplication app)
    {
        IReadOnlyList<System.Net.IPAddress> proxies;
        try
        {
            proxies = app.Services.GetRequiredService<ServerSettings>().TrustedProxyAddresses;
        }
        catch (InvalidOperationException)
        {
            // A setting that cannot be used stops the start in Open, before the server listens, with the reason.
            return;
        }
        if (proxies.Count == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The defaults trust loopback; only the settings' proxies are trusted here.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies) options.KnownProxies.Add(proxy);
        app.UseForwardedHeaders(options);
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
        WarmReplayWorkers(app);
    }

    /// <summary>Starts the replay workers while the server starts listening, each playing its warm-up replay, and says
    /// how long that took.</summary>
    static void WarmReplayWorkers(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        if (!settings.WarmReplayWorkers || settings.ReplayWorkers == 0) return;
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ShadowShot.Services.Replays");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _ = app.Services.GetRequiredService<ReplayWorkerPool>().WarmUp()
            .ContinueWith(t =>
            {
                var each = string.Join(", ", t.Result);
                ServerLog.WorkersWarmed(logger, t.Result.Count, clock.ElapsedMilliseconds, each);
            }, TaskContinuationOptions.OnlyOnRanToCompletion);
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
