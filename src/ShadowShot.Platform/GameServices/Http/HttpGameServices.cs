using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Platform.GameServices.Http;

/// <summary>
/// The game services on a score server (its JSON API under <c>/v1</c>): the boards are shared by everyone who plays
/// against that server. Sign-in sends this computer's <see cref="DeviceSecret"/> and keeps the session token the
/// server answers with; a session that has expired is renewed once, silently, when a request is refused for it. A
/// server that cannot be reached ends sign-in in <see cref="SignInStatus.InternalError"/> and every later call in its
/// failed callback; the game plays on.
/// </summary>
/// <remarks>Requests run on <see cref="Work"/>, off the frame thread, one at a time in the order asked; see
/// <see cref="IGameServices"/>.</remarks>
public sealed class HttpGameServices : QueuedGameServices, IDisposable
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    readonly HttpGameServicesOptions options;
    readonly HttpClient client;

    // Touched only by the work queue.
    string? secret;
    string? name;
    string? token;

    public HttpGameServices(HttpGameServicesOptions options)
        : base((options ?? throw new ArgumentNullException(nameof(options))).Boards)
    {
        this.options = options;
        client = options.Handler is null ? new HttpClient() : new HttpClient(options.Handler, disposeHandler: false);
        client.BaseAddress = options.Server;
        // Each request has a wait of its own (a post with a replay waits for its proof).
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    protected override (SignInStatus Status, LocalUser User) SignIn()
    {
        if (!options.SignInEnabled) return (SignInStatus.Cancelled, LocalUser.SignedOut);
        if (NameToSignInWith(options.PlayerName) is not { } wanted) return (SignInStatus.InternalError, LocalUser.SignedOut);
        try
        {
            secret ??= DeviceSecret.Load(options.DeviceSecretPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game services: no leaderboards this run: the device secret in {options.DeviceSecretPath} cannot be kept ({e.Message})");
            return (SignInStatus.InternalError, LocalUser.SignedOut);
        }
        name = wanted;
        var session = StartSession();
        if (session is null) return (SignInStatus.InternalError, LocalUser.SignedOut);
        AddFriendsAtSignIn(options.FriendsToAdd, name, friend => $"Game services: the server knows no player {friend}; no friend added.");
        return (SignInStatus.Success, new LocalUser(session.Player, session.Name, true));
    }

    /// <summary>Signs in with the device secret and keeps the token; null (logged) when the server refused or was not there.</summary>
    SessionReply? StartSession()
    {
        token = null;
        var (status, session) = Send<SessionReply>(HttpMethod.Post, "v1/sessions", new { device = secret, name }, signedIn: false);
        if (status != HttpStatusCode.OK || session is null || string.IsNullOrEmpty(session.Token))
        {
            Log.Error($"Game services: no leaderboards this run: the server at {options.Server} did not sign {name} in ({Describe(status)}).");
            return null;
        }
        token = session.Token;
        Log.Info($"Game services: signed in to {options.Server} as {session.Name} ({session.Player}).");
        return session;
    }

    public override void ReportScore(long score, string boardId, Action<bool> callback) => ReportScore(score, boardId, null, callback);

    /// <summary>Posts the score with the attempt's replay: the server takes a new best of a level only when its replay
    /// plays out to it.</summary>
    public override void ReportScore(long score, string boardId, string? attemptReplay, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ReportScore(score, boardId, attemptReplay, (taken, _) => callback(taken));
    }

    public override void ReportScore(long score, string boardId, string? attemptReplay, Action<bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var active = IsActive;
        Work.Run<(bool Taken, string? Why)>(() =>
        {
            if (!active || token is null || boardId is null) return (false, null);
            var wait = attemptReplay is null ? options.RequestTimeout : options.ProofRequestTimeout;
            var (status, _, error) = Exchange<OutcomeReply>(HttpMethod.Post, "v1/scores", new { board = boardId, score, replay = attemptReplay }, signedIn: true, wait);
            if (status == HttpStatusCode.OK) return (true, null);
            Log.Warning($"Game services: the server did not take {score} on {boardId} ({Describe(status)}{(error is null ? "" : ": " + error)}).");
            return (false, WhyNotTaken(status));
        }, _ => (false, null), result => callback(result.Taken, result.Why));
    }

    /// <summary>A refusal in a few words a player can read.</summary>
    static string WhyNotTaken(HttpStatusCode status) => (int)status switch
    {
        0 => "the server did not answer",
        409 => "another player sent this very run",
        422 => "the server's replay of it came out differently",
        429 or 503 => "the server was too busy to check it",
        var code => string.Create(CultureInfo.InvariantCulture, $"the server refused it (HTTP {code})"),
    };

    public override void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan,
        Action<LeaderboardScoreData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Work.Run(() =>
        {
            if (token is null) return LeaderboardScoreData.Failed(ResponseStatus.NotAuthorized, boardId ?? "", collection);
            if (boardId is null || rowCount is < 1 or > ScoreStore.MaxRows || timeSpan != LeaderboardTimeSpan.AllTime)
                return LeaderboardScoreData.Failed(ResponseStatus.InternalError, boardId ?? "", collection);
            var from = start == LeaderboardStart.PlayerCentered ? "player" : "top";
            var circle = collection == LeaderboardCollection.Social ? "friends" : "public";
            var path = string.Create(CultureInfo.InvariantCulture,
                $"v1/boards/{Uri.EscapeDataString(boardId)}/scores?start={from}&collection={circle}&rows={rowCount}");
            return ToData(Send<PageReply>(HttpMethod.Get, path, null, signedIn: true), boardId, collection);
        }, _ => LeaderboardScoreData.Failed(ResponseStatus.InternalError, boardId ?? "", collection), callback);
    }

    public override void LoadMoreScores(ScorePageToken? token, int rowCount, Action<LeaderboardScoreData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Work.Run(() =>
        {
            if (this.token is null) return LeaderboardScoreData.Failed(ResponseStatus.NotAuthorized, "", LeaderboardCollection.Public);
            // The last page has no token: nothing follows it.
            if (token is null) return new LeaderboardScoreData(ResponseStatus.Success, "", LeaderboardCollection.Public, [], null, null, 0);
            if (rowCount is < 1 or > ScoreStore.MaxRows) return LeaderboardScoreData.Failed(ResponseStatus.InternalError, "", LeaderboardCollection.Public);
            var path = string.Create(CultureInfo.InvariantCulture, $"v1/pages?token={Uri.EscapeDataString(token.Value)}&rows={rowCount}");
            return ToData(Send<PageReply>(HttpMethod.Get, path, null, signedIn: true), "", LeaderboardCollection.Public);
        }, _ => LeaderboardScoreData.Failed(ResponseStatus.InternalError, "", LeaderboardCollection.Public), callback);
    }

    static LeaderboardScoreData ToData((HttpStatusCode Status, PageReply? Page) reply, string boardId, LeaderboardCollection collection)
    {
        var (status, page) = reply;
        if (status == HttpStatusCode.Unauthorized) return LeaderboardScoreData.Failed(ResponseStatus.NotAuthorized, boardId, collection);
        if (status != HttpStatusCode.OK || page?.Rows is null || page.Board is null)
        {
            Log.Warning($"Game services: no page of {(boardId.Length > 0 ? boardId : "the board")} from the server ({Describe(status)}).");
            return LeaderboardScoreData.Failed(ResponseStatus.InternalError, boardId, collection);
        }
        var circle = page.Collection == "friends" ? LeaderboardCollection.Social : LeaderboardCollection.Public;
        return new LeaderboardScoreData(ResponseStatus.Success, page.Board, circle, page.Rows.Select(ToScore).ToList(),
            page.Player is null ? null : ToScore(page.Player), string.IsNullOrEmpty(page.Next) ? null : new ScorePageToken(page.Next), page.Total);
    }

    static LeaderboardScore ToScore(RowReply row) => new(row.Player ?? "", row.Name ?? "", row.Score, row.Rank, row.RecordedAt);

    public override void LoadUsers(string[] userIds, Action<UserProfile[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var active = IsActive;
        var ids = (userIds ?? []).Where(id => !string.IsNullOrEmpty(id) && id.Length <= ScoreStore.MaxIdentifierLength).Distinct(StringComparer.Ordinal).ToArray();
        Work.Run(() =>
        {
            if (!active || token is null || ids.Length == 0) return [];
            var found = new List<UserProfile>();
            foreach (var chunk in ids.Chunk(ScoreStore.MaxRows))
            {
                var path = "v1/players?ids=" + string.Join(",", chunk.Select(Uri.EscapeDataString));
                var (status, players) = Send<List<PlayerReply>>(HttpMethod.Get, path, null, signedIn: true);
                if (status != HttpStatusCode.OK || players is null)
                {
                    Log.Warning($"Game services: no players from the server ({Describe(status)}).");
                    return [];
                }
                found.AddRange(players.Where(p => p.Id is not null).Select(p => new UserProfile(p.Id!, p.Name ?? "")));
            }
            return found.ToArray();
        }, _ => [], callback);
    }

    /// <summary>Adds a friend by identifier (the server knows players by identifier only). On the work queue.</summary>
    protected override FriendOutcome Befriend(string friend)
    {
        if (token is null || string.IsNullOrEmpty(friend) || friend.Length > ScoreStore.MaxIdentifierLength) return FriendOutcome.UnknownPlayer;
        var (status, outcome) = Send<OutcomeReply>(HttpMethod.Post, "v1/friends", new { friend }, signedIn: true);
        return status switch
        {
            HttpStatusCode.OK when outcome?.Outcome == "already-friends" => FriendOutcome.AlreadyFriends,
            HttpStatusCode.OK => FriendOutcome.Added,
            HttpStatusCode.UnprocessableEntity => FriendOutcome.Self,
            _ => FriendOutcome.UnknownPlayer,
        };
    }

    /// <summary>
    /// One request, waited for on the work queue. A refusal for the session (401) renews it once and asks again. The
    /// status is 0 when no answer came (no server, a timeout, a broken connection: logged), and the body is read only
    /// from a 200.
    /// </summary>
    (HttpStatusCode Status, T? Body) Send<T>(HttpMethod method, string path, object? body, bool signedIn) where T : class
    {
        var (status, reply, _) = Exchange<T>(method, path, body, signedIn, options.RequestTimeout);
        return (status, reply);
    }

    /// <summary>As <see cref="Send{T}"/>, waiting at most <paramref name="wait"/>, with the server's own words for a
    /// refusal (its <c>error</c>), when it gave any.</summary>
    (HttpStatusCode Status, T? Body, string? Error) Exchange<T>(HttpMethod method, string path, object? body, bool signedIn, TimeSpan wait) where T : class
    {
        var reply = SendOnce<T>(method, path, body, signedIn, wait);
        if (signedIn && reply.Status == HttpStatusCode.Unauthorized && secret is not null && StartSession() is not null)
            reply = SendOnce<T>(method, path, body, signedIn, wait);
        return reply;
    }

    (HttpStatusCode Status, T? Body, string? Error) SendOnce<T>(HttpMethod method, string path, object? body, bool signedIn, TimeSpan wait) where T : class
    {
        // The work queue's scheduler is exclusive: the request's own continuations must run elsewhere.
        return Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(method, path);
            if (signedIn && token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is not null) request.Content = JsonContent.Create(body, options: Json);
            using var timeout = new CancellationTokenSource(wait);
            try
            {
                using var response = await client.SendAsync(request, timeout.Token).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK) return (response.StatusCode, (T?)null, await ErrorOf(response, timeout.Token).ConfigureAwait(false));
                return (response.StatusCode, await response.Content.ReadFromJsonAsync<T>(Json, timeout.Token).ConfigureAwait(false), (string?)null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                Log.Error($"Game services: {method} {path.Split('?')[0]} on {options.Server} failed: {e.GetType().Name}: {e.Message}");
                return ((HttpStatusCode)0, (T?)null, (string?)null);
            }
        }).GetAwaiter().GetResult();
    }

    /// <summary>The <c>error</c> of a refusal's JSON body, cut to a line; null when there is none.</summary>
    static async Task<string?> ErrorOf(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var answer = await response.Content.ReadFromJsonAsync<ErrorReply>(Json, cancel).ConfigureAwait(false);
            if (answer?.Error is not { } error) return null;
            var line = new string(error.Where(c => !char.IsControl(c)).Take(300).ToArray());
            return line.Length == 0 ? null : line;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or OperationCanceledException)
        {
            return null;
        }
    }

    static string Describe(HttpStatusCode status) =>
        status == 0 ? "no answer" : string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)status}");

    /// <summary>Lets the requests asked for before run out (a few seconds at most), then closes the connections.</summary>
    public void Dispose()
    {
        Work.RunAlone(() => { }).Wait(TimeSpan.FromSeconds(10));
        client.Dispose();
    }

    sealed record SessionReply(string? Token, string Player, string Name, DateTimeOffset Expires);

    sealed record OutcomeReply(string? Outcome);

    sealed record ErrorReply(string? Error);

    sealed record PageReply(string? Board, string? Collection, List<RowReply>? Rows, RowReply? Player, string? Next, long Total);

    sealed record RowReply(long Rank, string? Player, string? Name, long Score, DateTimeOffset RecordedAt);

    sealed record PlayerReply(string? Id, string? Name);
}
