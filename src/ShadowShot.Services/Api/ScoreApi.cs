using ShadowShot.Engine.Hosting;
using ShadowShot.Game.Play;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Services.Replays;
using ShadowShot.Services.Sessions;

namespace ShadowShot.Services.Api;

/// <summary>The version 1 JSON API: sign-in, scores, pages, players, friends.</summary>
public static class ScoreApi
{
    /// <summary>Largest body of a request without a replay.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>Largest replay text (the longest stored solution is about 42 KB).</summary>
    public const int MaxReplayChars = 256 * 1024;

    /// <summary>Longest replay in frames: ten minutes at 60 frames a second.</summary>
    public const long MaxReplayFrames = 36_000;

    public const int MaxPlayersPerRequest = ScoreStore.MaxRows;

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
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    static async Task<IResult> SignIn(HttpRequest request, ScoreStore store, SessionTokens tokens)
    {
        var (body, refusal) = await JsonBody.Read<SignInRequest>(request, MaxBodyBytes);
        if (refusal is not null) return refusal;
        if (!DeviceIdentity.IsWellFormed(body!.Device))
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest,
                $"device must be {DeviceIdentity.MinSecretLength} to {DeviceIdentity.MaxSecretLength} letters, digits, '-' or '_'");
        }
        if (PlayerNames.Problem(body.Name) is { } problem) return ApiResults.Error(StatusCodes.Status400BadRequest, $"name {problem}");
        var player = DeviceIdentity.PlayerIdOf(body.Device!);
        store.RegisterPlayer(player, body.Name!);
        var (token, expires) = tokens.Issue(player);
        return Results.Ok(new SessionAnswer(token, player, body.Name!, expires));
    }

    static async Task<IResult> PostScore(HttpContext context, ScoreStore store, SessionTokens tokens, ReplayJudge judge, ILoggerFactory logs)
    {
        var player = tokens.PlayerOf(BearerOf(context));
        if (player is null) return ApiResults.NotSignedIn();
        var (post, refusal) = await JsonBody.Read<ScorePost>(context.Request, MaxReplayChars + MaxBodyBytes);
        if (refusal is not null) return refusal;
        if (string.IsNullOrEmpty(post!.Board)) return ApiResults.Error(StatusCodes.Status400BadRequest, "board is missing");
        if (post.Score is not long score) return ApiResults.Error(StatusCodes.Status400BadRequest, "score is missing");
        if (!store.Boards.TryGetValue(post.Board, out var board)) return ApiResults.Error(StatusCodes.Status404NotFound, "unknown board");
        if (!board.Accepts(score))
            return ApiResults.Error(StatusCodes.Status422UnprocessableEntity, $"score out of range ({board.MinScore} to {board.MaxScore} on this board)");

        var level = ServerBoards.LevelOf(board.Id);
        if (level is int number)
        {
            var best = BestOf(store, board.Id, player);
            if (best is null || score > best)
            {
                var proof = await Prove(context, judge, logs, player, board.Id, number, score, post.Replay);
                if (proof is not null) return proof;
            }
        }
        else
        {
            var proven = ServerBoards.LevelBoards.OfType<string>().Sum(id => BestOf(store, id, player) ?? 0);
            if (score > proven)
                return ApiResults.Error(StatusCodes.Status422UnprocessableEntity, $"a total above the sum of your level bests ({proven}) is not taken");
        }

        return store.ReportScore(player, board.Id, score) switch
        {
            PostOutcome.NewBest => Results.Ok(new OutcomeAnswer("new-best")),
            PostOutcome.NotBetter => Results.Ok(new OutcomeAnswer("not-better")),
            PostOutcome.UnknownPlayer => ApiResults.NotSignedIn(),
            var other => ApiResults.Error(StatusCodes.Status422UnprocessableEntity, $"the post was refused ({other})"),
        };
    }

    static long? BestOf(ScoreStore store, string boardId, string player) =>
        store.LoadScores(boardId, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, player)?.Player?.Score;

    /// <summary>Null when the replay proves the score; else the refusal.</summary>
    static async Task<IResult?> Prove(HttpContext context, ReplayJudge judge, ILoggerFactory logs, string player, string boardId, int level, long score, string? replay)
    {
        static IResult Refuse(string why) => ApiResults.Error(StatusCodes.Status422UnprocessableEntity, why);
        if (string.IsNullOrEmpty(replay)) return Refuse("a new best of a level needs the attempt's replay");
        if (replay.Length > MaxReplayChars) return ApiResults.Error(StatusCodes.Status413PayloadTooLarge, $"the replay is longer than {MaxReplayChars} characters");
        InputRecording recording;
        try
        {
            recording = InputRecording.Parse(replay);
        }
        catch (FormatException e)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, $"the replay cannot be read ({e.Message})");
        }
        if (recording.FrameCount > MaxReplayFrames) return Refuse($"the replay is longer than {MaxReplayFrames} frames");
        if (recording.Level != level) return Refuse($"the replay is not of level {level}");
        var claim = ReplayClaim.Of(replay);
        if (claim is null) return Refuse("the replay has no result note");
        if (claim.Level != level || !claim.Cleared || claim.Score != score) return Refuse("the replay's result note is not this post");

        var judging = judge.TryJudge(player, recording);
        if (judging is null)
        {
            context.Response.Headers.RetryAfter = "5";
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many replays waiting; post again shortly");
        }
        AttemptOutcome? outcome;
        try
        {
            outcome = await judging;
        }
        catch (ReplayWorkerException e)
        {
            ServerLog.ReplayNotPlayed(logs.CreateLogger("ShadowShot.Services.Replays"), player, boardId, e.Message);
            context.Response.Headers.RetryAfter = "5";
            return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "the replay could not be played just now; post again shortly");
        }
        var played = outcome?.ToString() ?? "result: none (no result before the end)";
        if (played == claim.Line) return null;
        ServerLog.RefusedReplay(logs.CreateLogger("ShadowShot.Services.Replays"), player, boardId, claim.Line, played);
        return Refuse($"the replay does not reproduce its result (it plays \"{played}\")");
    }

    static IResult LoadScores(HttpContext context, string board, string? start, string? collection, string? rows, ScoreStore store, SessionTokens tokens)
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
        var page = store.LoadScores(board, from, count, circle, player);
        return page is null ? ApiResults.Error(StatusCodes.Status404NotFound, "unknown board") : Results.Ok(Answer(page));
    }

    static IResult LoadMore(HttpContext context, string? token, string? rows, ScoreStore store, SessionTokens tokens)
    {
        var player = tokens.PlayerOf(BearerOf(context));
        if (player is null) return ApiResults.NotSignedIn();
        if (string.IsNullOrEmpty(token) || token.Length > 1024) return ApiResults.Error(StatusCodes.Status400BadRequest, "token is missing or too long");
        if (!TryRows(rows, out var count, out var bad)) return bad!;
        var page = store.LoadMoreScores(token, count, player);
        return page is null ? ApiResults.Error(StatusCodes.Status404NotFound, "no such page for this player") : Results.Ok(Answer(page));
    }

    static IResult LoadPlayers(HttpContext context, string? ids, ScoreStore store, SessionTokens tokens)
    {
        if (tokens.PlayerOf(BearerOf(context)) is null) return ApiResults.NotSignedIn();
        var wanted = (ids ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (wanted.Length is 0 or > MaxPlayersPerRequest || wanted.Any(id => id.Length > ScoreStore.MaxIdentifierLength))
            return ApiResults.Error(StatusCodes.Status400BadRequest, $"ids is 1 to {MaxPlayersPerRequest} identifiers, comma-separated");
        return Results.Ok(store.LoadPlayers(wanted).Select(p => new PlayerAnswer(p.Id, p.DisplayName)).ToList());
    }

    static async Task<IResult> AddFriend(HttpContext context, ScoreStore store, SessionTokens tokens)
    {
        var player = tokens.PlayerOf(BearerOf(context));
        if (player is null) return ApiResults.NotSignedIn();
        var (body, refusal) = await JsonBody.Read<FriendRequest>(context.Request, MaxBodyBytes);
        if (refusal is not null) return refusal;
        if (string.IsNullOrEmpty(body!.Friend) || body.Friend.Length > ScoreStore.MaxIdentifierLength)
            return ApiResults.Error(StatusCodes.Status400BadRequest, "friend is missing or too long");
        return store.AddFriend(player, body.Friend) switch
        {
            FriendOutcome.Added => Results.Ok(new OutcomeAnswer("added")),
            FriendOutcome.AlreadyFriends => Results.Ok(new OutcomeAnswer("already-friends")),
            FriendOutcome.Self => ApiResults.Error(StatusCodes.Status422UnprocessableEntity, "a player cannot add themselves"),
            _ => ApiResults.Error(StatusCodes.Status404NotFound, "unknown player"),
        };
    }

    static bool TryRows(string? text, out int rows, out IResult? refusal)
    {
        refusal = null;
        rows = 25;
        if (text is null) return true;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out rows) && rows is >= 1 and <= ScoreStore.MaxRows)
            return true;
        refusal = ApiResults.Error(StatusCodes.Status400BadRequest, $"rows is 1 to {ScoreStore.MaxRows}");
        return false;
    }

    static RowAnswer Row(ScoreRow row) => new(row.Rank, row.PlayerId, row.DisplayName, row.Score, row.RecordedAt);

    static PageAnswer Answer(ScorePage page) => new(page.BoardId, page.Collection == LeaderboardCollection.Social ? "friends" : "public",
        page.Rows.Select(Row).ToList(), page.Player is null ? null : Row(page.Player), page.NextPageToken, page.Total);
}
