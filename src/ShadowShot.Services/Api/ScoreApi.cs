/*
 * Maps the JSON routes under /v1 and turns each request into calls on the score store. Sign-in
 * derives a player from a device secret and issues a token; the other handlers first turn that
 * token back into a player and answer not-signed-in when it yields none. A score post has the
 * longest path: the post is checked against its board, a new level best is replayed through Prove,
 * other boards are held to the sum of level bests, and then the store decides the outcome.
 * Handlers share no mutable fields here; what lasts lives in the injected services.
 */
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Services.Operations;
using ShadowShot.Services.Replays;
using ShadowShot.Services.Sessions;

namespace ShadowShot.Services.Api;

/// <summary>The version 1 JSON API: sign-in, scores, pages, players, friends. Every handler awaits the store, so a
/// request waiting for the database holds no thread.</summary>
public static class ScoreApi
{
    /// <summary>Largest body of a request without a replay.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>Largest replay text (the longest stored solution is about 42 KB).</summary>
    public const int MaxReplayChars = 256 * 1024;

    /// <summary>Longest replay in frames: ten minutes at 60 frames a second.</summary>
    public const long MaxReplayFrames = 36_000;

    /// <summary>
    /// Equal to the store's row limit, so the names for one full page of rows can be asked for in a
    /// single request.
    /// </summary>
    public const int MaxPlayersPerRequest = ScoreStore.MaxRows;

    /// <summary>
    /// Handler parameters are bound by name: board comes from the route, while start, collection,
    /// rows, token and ids come from the query string. Renaming one of them therefore changes the
    /// public API. The store, tokens, judge and other services come from the container and must be
    /// registered before requests arrive.
    /// </summary>
    public static void MapScoreApi(this IEndpointRouteBuilder app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/sessions", SignIn);
        v1.MapPost("/scores", PostScore);
        v1.MapGet("/boards/{board}/scores", LoadScores);
        v1.MapGet("/pages", LoadMore);
        v1.MapGet("/players", LoadPlayers);
        v1.MapPost("/friends", AddFriend);
    }

    /// <summary>The bearer token of the request, or null.</summary>
    public static string? BearerOf(HttpContext context)
    {
        // A missing header reads as empty text, which fails the prefix test and gives null. The
        // scheme is matched by exact case, so "Bearer abc " gives "abc" and "bearer abc" gives
        // null.
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>
    /// Checks run from cheap to costly: body, device, name, then the store. The later uses of
    /// body.Device and body.Name without null checks rely on the refusals before them.
    /// </summary>
    static async Task<IResult> SignIn(HttpContext context, ScoreStore store, SessionTokens tokens, NewPlayerLimits newPlayers)
    {
        var request = context.Request;
        var (body, refusal) = await JsonBody.Read<SignInRequest>(request, MaxBodyBytes);
        if (refusal is not null) return refusal;
        if (!DeviceIdentity.IsWellFormed(body!.Device))
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest,
                $"device must be {DeviceIdentity.MinSecretLength} to {DeviceIdentity.MaxSecretLength} letters, digits, '-' or '_'");
        }
        if (PlayerNames.Problem(body.Name) is { } problem) return ApiResults.Error(StatusCodes.Status400BadRequest, $"name {problem}");
        var player = DeviceIdentity.PlayerIdOf(body.Device!);
        // The store is asked first, and the address's allowance is spent only when it does not
        // know the player. Swapping the two conditions would charge returning players for each
        // sign-in and could lock them out once their address has used up its hour.
        if ((await store.LoadPlayersAsync([player], request.HttpContext.RequestAborted)).Count == 0
            && !newPlayers.TryTake(context.Connection.RemoteIpAddress))
        {
            // In seconds: one hour, the same length as the window NewPlayerLimits counts in.
            context.Response.Headers.RetryAfter = "3600";
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many new players from this address; try again in an hour");
        }
        // Runs for returning players too, with the name just sent. It comes before the token is
        // issued, so a failure in the store leaves no token handed out for an unregistered player.
        await store.RegisterPlayerAsync(player, body.Name!, request.HttpContext.RequestAborted);
        var (token, expires) = tokens.Issue(player);
        return Results.Ok(new SessionAnswer(token, player, body.Name!, expires));
    }

    /// <summary>
    /// Takes a post through sign-in, body, board and range checks, then the evidence its board
    /// needs, and only then writes. The digest stays null unless a replay was judged and matched,
    /// and that null is what later keeps unproven posts out of the proof metrics.
    /// </summary>
    static async Task<IResult> PostScore(HttpContext context, ScoreStore store, SessionTokens tokens, ReplayJudge judge, ServerSettings settings,
        ServerMetrics metrics, ILoggerFactory logs)
    {
        var player = tokens.PlayerOf(BearerOf(context));
        if (player is null) return ApiResults.NotSignedIn();
        // The limit leaves room for the largest replay plus the other fields: 262,144 + 16,384 =
        // 278,528 bytes. A replay slightly over its own limit can still fit in that, which is why
        // Prove checks its length again.
        var (post, refusal) = await JsonBody.Read<ScorePost>(context.Request, MaxReplayChars + MaxBodyBytes);
        if (refusal is not null) return refusal;
        if (string.IsNullOrEmpty(post!.Board)) return ApiResults.Error(StatusCodes.Status400BadRequest, "board is missing");
        if (post.Score is not long score) return ApiResults.Error(StatusCodes.Status400BadRequest, "score is missing");
        if (!store.Boards.TryGetValue(post.Board, out var board)) return ApiResults.Error(StatusCodes.Status404NotFound, "unknown board");
        if (!board.Accepts(score))
            return ApiResults.Error(StatusCodes.Status422UnprocessableEntity, $"score out of range ({board.MinScore} to {board.MaxScore} on this board)");

        string? proofDigest = null;
        // A number means a level board, whose new bests need a replay; null means a board judged
        // by the sum of level bests.
        var level = ServerBoards.LevelOf(board.Id);
        if (level is int number)
        {
            var best = await store.BestOfAsync(board.Id, player, context.RequestAborted);
            // Only an improvement is proved. With a stored best of 500, a post of 500 goes on to
            // the store without its replay being looked at, while 501 needs a replay. This keeps
            // posts that cannot raise a best from taking up the judge.
            if (best is null || score > best)
            {
                var proof = await Prove(context, judge, settings, logs, player, board.Id, number, score, post.Replay);
                if (proof.Refusal is not null)
                {
                    metrics.Refused(proof.Reason);
                    return proof.Refusal;
                }
                proofDigest = proof.Digest;
            }
        }
        else
        {
            // No replay is asked for here, since the level bests behind the sum are already
            // stored. With level bests of 300 and 450, a post of 750 passes and 751 is refused. A
            // client must therefore post its level best before the total that includes it.
            var proven = await store.SumOfBestsAsync(player, ServerBoards.LevelBoardIds, context.RequestAborted);
            if (score > proven)
                return ApiResults.Error(StatusCodes.Status422UnprocessableEntity, $"a total above the sum of your level bests ({proven}) is not taken");
        }

        // A player who stopped waiting was told the post failed: keep nothing they were not told of.
        if (context.RequestAborted.IsCancellationRequested) return ApiResults.Error(StatusCodes.Status499ClientClosedRequest, "the request was given up");
        // The store has the last word: it compares the score with the kept best and the digest
        // with proofs already used, so its outcome can differ from what the checks above
        // suggested.
        var outcome = await store.ReportScoreAsync(player, board.Id, score, proofDigest, context.RequestAborted);
        if (proofDigest is not null)
        {
            // Counted only when a replay was judged. A matching replay counts as proven even if
            // the store then answers that the score is not better.
            if (outcome == PostOutcome.CopiedProof) metrics.Refused("copy");
            else metrics.Proven();
        }
        // A token can name a player the store does not know; that is answered as not signed in,
        // which points the client to signing in again.
        return outcome switch
        {
            PostOutcome.NewBest => Results.Ok(new OutcomeAnswer("new-best")),
            PostOutcome.NotBetter => Results.Ok(new OutcomeAnswer("not-better")),
            PostOutcome.UnknownPlayer => ApiResults.NotSignedIn(),
            PostOutcome.CopiedProof => Refused(logs, player, board.Id, StatusCodes.Status409Conflict,
                "this replay already proved another player's best on this board; a proof counts for one player"),
            var other => ApiResults.Error(StatusCodes.Status422UnprocessableEntity, $"the post was refused ({other})"),
        };
    }

    /// <summary>
    /// Logs and answers with the same text, so what the player was told can be found in the log.
    /// </summary>
    static IResult Refused(ILoggerFactory logs, string player, string boardId, int status, string why)
    {
        ServerLog.RefusedPost(logs.CreateLogger("ShadowShot.Services.Replays"), player, boardId, why);
        return ApiResults.Error(status, why);
    }

    /// <summary>What a proof came to: the digest of the replay's input when it proves the score, else the refusal and
    /// a short word for its kind (for the metrics).</summary>
    readonly record struct Proof(IResult? Refusal, string? Digest, string Reason = "");

    /// <summary>Plays the replay and compares what it played with its claim and the post. The answer comes within the
    /// settings' proof deadline: a replay still waiting or playing then is given up (its result, if it comes, is not
    /// kept) and the post answered 503, so a player's game, which waits longer, is never told no for a best kept.</summary>
    static async Task<Proof> Prove(HttpContext context, ReplayJudge judge, ServerSettings settings, ILoggerFactory logs, string player, string boardId,
        int level, long score, string? replay)
    {
        // For refusals that are logged and counted as "invalid". The other returns below build
        // their Proof directly because they need a different status or reason word.
        Proof Refuse(string why) => new(Refused(logs, player, boardId, StatusCodes.Status422UnprocessableEntity, why), null, "invalid");
        if (string.IsNullOrEmpty(replay)) return Refuse("a new best of a level needs the attempt's replay");
        if (replay.Length > MaxReplayChars) return new(ApiResults.Error(StatusCodes.Status413PayloadTooLarge, $"the replay is longer than {MaxReplayChars} characters"), null, "too-large");
        InputRecording recording;
        try
        {
            recording = InputRecording.Parse(replay);
        }
        catch (FormatException e)
        {
            return new(ApiResults.Error(StatusCodes.Status400BadRequest, $"the replay cannot be read ({e.Message})"), null, "unreadable");
        }
        // These checks need only the parsed recording, and run before the judge is asked so that a
        // hopeless replay takes no place in its queue.
        if (recording.FrameCount > MaxReplayFrames) return Refuse($"the replay is longer than {MaxReplayFrames} frames");
        if (recording.Level != level) return Refuse($"the replay is not of level {level}");
        if (AttemptReplay.Problem(recording) is { } problem) return Refuse($"the replay cannot be played: {problem}");
        // The claim is the result note carried in the replay's text. It must agree with the post
        // here and with the played result at the end; the two together tie the posted score to
        // what was played.
        var claim = ReplayClaim.Of(replay);
        if (claim is null) return Refuse("the replay has no result note");
        if (claim.Level != level || !claim.Cleared || claim.Score != score) return Refuse("the replay's result note is not this post");

        // Fires when the client disconnects or the proof deadline passes, whichever is first. The
        // clock starts before the replay is handed over, so time spent waiting in the queue
        // counts.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        deadline.CancelAfter(settings.ProofDeadline);
        // Null means the judge did not take the replay; nothing is running then, and the client is
        // told to retry in 5 seconds.
        var judging = judge.TryJudge(player, recording, deadline.Token);
        if (judging is null)
        {
            context.Response.Headers.RetryAfter = "5";
            return new(ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many replays waiting; post again shortly"), null, "busy");
        }
        ReplayResult played;
        try
        {
            // Stops waiting when the token fires, even if the judging task has not finished by
            // then.
            played = await judging.WaitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            // Both causes arrive as the same exception, so the request's own token is consulted to
            // tell a departed client from a missed deadline.
            ServerLog.ReplayNotPlayed(logs.CreateLogger("ShadowShot.Services.Replays"), player, boardId,
                context.RequestAborted.IsCancellationRequested ? "the player gave up waiting" : $"it was not played within {settings.ProofDeadline.TotalSeconds:0} s");
            context.Response.Headers.RetryAfter = "5";
            return new(ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "the replay could not be played in time; post again shortly"), null, "late");
        }
        catch (ReplayWorkerException e)
        {
            ServerLog.ReplayNotPlayed(logs.CreateLogger("ShadowShot.Services.Replays"), player, boardId, e.Message);
            context.Response.Headers.RetryAfter = "5";
            return new(ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "the replay could not be played just now; post again shortly"), null, "worker");
        }
        // The whole result line must match, not just the score. As the claim was already held to
        // the posted level and score, equality here proves the post.
        if (played.Line == claim.Line) return new(null, recording.InputDigest());
        // Stays empty when the recording names no system or names this one. It only explains a
        // mismatch in the log and the answer; the refusal stands either way.
        var elsewhere = recording.System is { } system && system != InputRecording.ThisSystem
            ? $"; it was recorded on {system} and this server plays on {InputRecording.ThisSystem}, and the physics may differ between systems"
            : "";
        ServerLog.RefusedReplay(logs.CreateLogger("ShadowShot.Services.Replays"), player, boardId, claim.Line, played.Line + elsewhere);
        return new(ApiResults.Error(StatusCodes.Status422UnprocessableEntity, $"the replay does not reproduce its result (it plays \"{played.Line}\"{elsewhere})"), null, "differs");
    }

    /// <summary>
    /// Absent start and collection mean the top of the public board. Other words are refused rather
    /// than replaced by a default, and the store's null page becomes a 404.
    /// </summary>
    static async Task<IResult> LoadScores(HttpContext context, string board, string? start, string? collection, string? rows, ScoreStore store,
        SessionTokens tokens)
    {
        var player = tokens.PlayerOf(BearerOf(context));
        if (player is null) return ApiResults.NotSignedIn();
        LeaderboardStart from;
        switch (start ?? "top")
        {
            case "top": from = LeaderboardStart.TopScores; break;
            case "player": from = LeaderboardStart.PlayerCentered; break;
            default: return ApiResults.Error(StatusCodes.Status400BadRequest, "start is top or player");
        }
        LeaderboardCollection circle;
        switch (collection ?? "public")
        {
            case "public": circle = LeaderboardCollection.Public; break;
            case "friends": circle = LeaderboardCollection.Social; break;
            default: return ApiResults.Error(StatusCodes.Status400BadRequest, "collection is public or friends");
        }
        if (!TryRows(rows, out var count, out var bad)) return bad!;
        var page = await store.LoadScoresAsync(board, from, count, circle, player, context.RequestAborted);
        return page is null ? ApiResults.Error(StatusCodes.Status404NotFound, "unknown board") : Results.Ok(Answer(page));
    }

    static async Task<IResult> LoadMore(HttpContext context, string? token, string? rows, ScoreStore store, SessionTokens tokens)
    {
        var player = tokens.PlayerOf(BearerOf(context));
        if (player is null) return ApiResults.NotSignedIn();
        // The length is bounded before the token reaches the store.
        if (string.IsNullOrEmpty(token) || token.Length > 1024) return ApiResults.Error(StatusCodes.Status400BadRequest, "token is missing or too long");
        if (!TryRows(rows, out var count, out var bad)) return bad!;
        // The asking player goes along with the token, and a null page is answered as a 404 for
        // that player.
        var page = await store.LoadMoreScoresAsync(token, count, player, context.RequestAborted);
        return page is null ? ApiResults.Error(StatusCodes.Status404NotFound, "no such page for this player") : Results.Ok(Answer(page));
    }

    static async Task<IResult> LoadPlayers(HttpContext context, string? ids, ScoreStore store, SessionTokens tokens)
    {
        if (tokens.PlayerOf(BearerOf(context)) is null) return ApiResults.NotSignedIn();
        // Blank entries vanish and the rest are trimmed: "a, ,b," gives a and b. Repeated
        // identifiers are kept and count towards the limit.
        var wanted = (ids ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (wanted.Length is 0 or > MaxPlayersPerRequest || wanted.Any(id => id.Length > ScoreStore.MaxIdentifierLength))
            return ApiResults.Error(StatusCodes.Status400BadRequest, $"ids is 1 to {MaxPlayersPerRequest} identifiers, comma-separated");
        var players = await store.LoadPlayersAsync(wanted, context.RequestAborted);
        // Identifiers the store returns nothing for are simply absent, so a client must match
        // answers by identifier and not by position.
        return Results.Ok(players.Select(p => new PlayerAnswer(p.Id, p.DisplayName)).ToList());
    }

    static async Task<IResult> AddFriend(HttpContext context, ScoreStore store, SessionTokens tokens)
    {
        var player = tokens.PlayerOf(BearerOf(context));
        if (player is null) return ApiResults.NotSignedIn();
        var (body, refusal) = await JsonBody.Read<FriendRequest>(context.Request, MaxBodyBytes);
        if (refusal is not null) return refusal;
        if (string.IsNullOrEmpty(body!.Friend) || body.Friend.Length > ScoreStore.MaxIdentifierLength)
            return ApiResults.Error(StatusCodes.Status400BadRequest, "friend is missing or too long");
        // Outcomes not named here fall to the last arm and are answered as an unknown player.
        return await store.AddFriendAsync(player, body.Friend, context.RequestAborted) switch
        {
            FriendOutcome.Added => Results.Ok(new OutcomeAnswer("added")),
            FriendOutcome.AlreadyFriends => Results.Ok(new OutcomeAnswer("already-friends")),
            FriendOutcome.Self => ApiResults.Error(StatusCodes.Status422UnprocessableEntity, "a player cannot add themselves"),
            _ => ApiResults.Error(StatusCodes.Status404NotFound, "unknown player"),
        };
    }

    /// <summary>
    /// Rows arrive as text so that a bad value gets this API's own error answer. On false the
    /// refusal is set and the caller must return it, since rows may then be 0 or out of range.
    /// </summary>
    static bool TryRows(string? text, out int rows, out IResult? refusal)
    {
        refusal = null;
        rows = 25;
        if (text is null) return true;
        // Digits only: "10" passes, while "+10", " 10", "-1" and an empty value fail to parse, and
        // "0" parses but is below the range.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out rows) && rows is >= 1 and <= ScoreStore.MaxRows)
            return true;
        refusal = ApiResults.Error(StatusCodes.Status400BadRequest, $"rows is 1 to {ScoreStore.MaxRows}");
        return false;
    }

    static RowAnswer Row(ScoreRow row) => new(row.Rank, row.PlayerId, row.DisplayName, row.Score, row.RecordedAt);

    /// <summary>
    /// Uses the same two words that LoadScores accepts for collection, so a client can send back
    /// what it received.
    /// </summary>
    static PageAnswer Answer(ScorePage page) => new(page.BoardId, page.Collection == LeaderboardCollection.Social ? "friends" : "public",
        page.Rows.Select(Row).ToList(), page.Player is null ? null : Row(page.Player), page.NextPageToken, page.Total);
}
