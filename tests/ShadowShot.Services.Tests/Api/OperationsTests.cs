/*
 * Checks the server from outside, mostly over HTTP: a test starts its own ServerFactory, sends
 * requests through the client and judges by status codes, answer bodies and the metrics text. Two
 * tests need no server: one drives StoreOutage with captured logs and a hand-moved clock, the
 * other hands ServerSettings an in-memory configuration. Limits are set to 2 through the settings,
 * so that a handful of requests goes past them. FromProxy is registered as a startup filter to
 * give requests a known connection address, which the settings may or may not name as trusted.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Services.Api;
using ShadowShot.Services.Operations;
using ShadowShot.Services.Replays;

namespace ShadowShot.Services.Tests.Api;

/// <summary>The server as its operators see it: health and readiness, metrics, the store's outages said once, the
/// addresses behind a reverse proxy, and new players per address.</summary>
/// <remarks>Alone, not beside other test classes: a metrics listener hears every meter of its name in the process, so
/// another server's proofs would be counted in this one's.</remarks>
[Collection(MetricsAlone.Name)]
public sealed class OperationsTests
{
    [Fact]
    public async Task Health_and_readiness_answer_and_readiness_fails_when_the_replay_workers_have_stopped()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
        var ready = await client.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal("ready", (await ready.Content.ReadFromJsonAsync<HealthAnswer>())!.Status);

        // The judge is taken from the server's own container, so its workers stop while the web
        // host goes on answering.
        server.Services.GetRequiredService<ReplayJudge>().Dispose();
        var stopped = await client.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stopped.StatusCode);
        Assert.Contains("the replay workers have stopped", (await stopped.Content.ReadFromJsonAsync<HealthAnswer>())!.Problems!);
        // Health must stay OK here: stopped workers make the server unready, not dead.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
    }

    [Fact]
    public async Task Metrics_count_requests_by_route_and_status_and_the_proofs()
    {
        using var server = new ServerFactory();
        var (client, _) = await server.SignIn("device-metrics-0123456789");
        var replay = StoredReplays.Text(3);
        var board = ServerBoards.LevelBoards[3]!;
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsJsonAsync("/v1/scores", new ScorePost(board, StoredReplays.ScoreOf(replay), replay))).StatusCode);
        // The forged proof differs from the accepted one in its text and, below, in a claimed
        // score one higher. Its answer is not checked at the call but through the metrics: one
        // refusal for "invalid" and a request with status 422.
        var forged = replay.Replace("frame-delta 0.016666668", "frame-delta 0.02", StringComparison.Ordinal);
        await client.PostAsJsonAsync("/v1/scores", new ScorePost(board, StoredReplays.ScoreOf(replay) + 1, forged));

        var text = await client.GetStringAsync("/metrics");

        Assert.Contains("scores_proofs_proven_total", text, StringComparison.Ordinal);
        // The [^}]* parts allow other labels around the reason in any order, yet keep the match
        // inside one metric's braces.
        Assert.Matches(@"scores_proofs_refused_total\{[^}]*reason=""invalid""[^}]*\} 1", text);
        Assert.Contains("scores_proofs_queued", text, StringComparison.Ordinal);
        Assert.Matches(@"http_server_request_duration_seconds_bucket\{[^}]*http_route=""/v1/scores""", text);
        Assert.Matches(@"http_response_status_code=""422""", text);
    }

    [Fact]
    public void A_store_outage_is_said_once_when_it_begins_and_once_when_it_ends()
    {
        var logs = new CapturedLogs();
        using var factory = LoggerFactory.Create(builder => builder.AddProvider(logs));
        var clock = new ManualClock();
        var outage = new StoreOutage(factory.CreateLogger<StoreOutage>(), clock);
        // An Up with no outage before it must write nothing: the expected lines begin with the
        // error.
        outage.Up();
        for (var i = 0; i < 50; i++) outage.Down(new ScoreStoreException(ScoreStoreFault.Unavailable, "the database went away"));
        // The length of the outage is read from this clock, hence the "after 12 s" below without
        // any waiting.
        clock.Now += TimeSpan.FromSeconds(12);
        for (var i = 0; i < 50; i++) outage.Up();
        outage.Down(new ScoreStoreException(ScoreStoreFault.Unavailable, "again"));

        // Comparing the whole list checks order and number as well: 102 calls to Up and Down leave
        // three lines, and the second outage is logged anew because the first had ended.
        Assert.Equal(
            [
                (LogLevel.Error, "Scores: the score store is unavailable: the database went away; requests that need it are answered 503 until it is back"),
                (LogLevel.Information, "Scores: the score store is available again, after 12 s"),
                (LogLevel.Error, "Scores: the score store is unavailable: again; requests that need it are answered 503 until it is back"),
            ],
            logs.Lines.Select(l => (l.Level, l.Text)));
    }

    /// <summary>Every request reaches the server from <see cref="Proxy"/>, as through a reverse proxy on that address.</summary>
    sealed class FromProxy : Microsoft.AspNetCore.Hosting.IStartupFilter
    {
        public static readonly IPAddress Proxy = IPAddress.Parse("10.1.2.3");

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before next(app), so the address is in place when the server's own middleware
            // runs.
            app.Use((context, following) =>
            {
                context.Connection.RemoteIpAddress = Proxy;
                return following(context);
            });
            next(app);
        };
    }

    [Theory]
    [InlineData(false, new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    [InlineData(true, new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests })]
    public async Task A_forwarded_address_counts_only_from_a_proxy_named_in_the_settings(bool trusted, HttpStatusCode[] expected)
    {
        var settings = new Dictionary<string, string?> { ["Scores:AddressRequestsPerMinute"] = "2" };
        // The trailing 0 is the index of the list's first entry in configuration keys.
        if (trusted) settings["Scores:TrustedProxies:0"] = FromProxy.Proxy.ToString();
        using var server = new ServerFactory(settings, services: s => s.AddSingleton<Microsoft.AspNetCore.Hosting.IStartupFilter, FromProxy>());
        var client = server.CreateClient();
        var statuses = new List<HttpStatusCode>();
        foreach (var player in new[] { "203.0.113.5", "203.0.113.5", "198.51.100.7", "203.0.113.5" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/players?ids=x");
            request.Headers.Add("X-Forwarded-For", player);
            // The requests carry no sign-in, so any status but 429 is recorded as OK: what matters
            // is whether the limit let them through.
            statuses.Add((await client.SendAsync(request)).StatusCode == HttpStatusCode.TooManyRequests ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK);
        }
        Assert.Equal(expected, statuses);
    }

    [Fact]
    public async Task New_players_from_one_address_are_limited_and_known_ones_sign_in_as_ever()
    {
        using var server = new ServerFactory(new Dictionary<string, string?> { ["Scores:NewPlayersPerAddressPerHour"] = "2" });
        var client = server.CreateClient();
        async Task<HttpStatusCode> SignIn(string device) =>
            (await client.PostAsJsonAsync("/v1/sessions", new SignInRequest(device, "Someone"))).StatusCode;

        Assert.Equal(HttpStatusCode.OK, await SignIn("device-first-0123456789"));
        Assert.Equal(HttpStatusCode.OK, await SignIn("device-second-0123456789"));
        // Posted without the helper, since the error text is read as well as the status.
        var third = await client.PostAsJsonAsync("/v1/sessions", new SignInRequest("device-third-0123456789", "Someone"));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.Contains("new players", (await third.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error, StringComparison.Ordinal);
        // The address has used up its 2 new players, but this device's player exists already and
        // is let in.
        Assert.Equal(HttpStatusCode.OK, await SignIn("device-first-0123456789"));
        // The refused sign-in must not leave a player behind in the store.
        Assert.Empty(server.Store.LoadPlayers([Sessions.DeviceIdentity.PlayerIdOf("device-third-0123456789")]));
    }

    [Fact]
    public void A_trusted_proxy_that_is_not_an_address_stops_the_start()
    {
        // A host name in place of an IP address makes reading the settings throw, and the message
        // must name the setting at fault.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Scores:TrustedProxies:0"] = "proxy.example" }).Build();
        var refusal = Assert.Throws<InvalidOperationException>(() => ServerSettings.From(configuration));
        Assert.Contains("TrustedProxies", refusal.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// xunit joins a test class to this definition by the name both give, and does not run the
/// collection in parallel with others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetricsAlone
{
    public const string Name = "metrics, alone";
}
