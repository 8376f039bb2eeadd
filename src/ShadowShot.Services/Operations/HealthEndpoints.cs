using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Services.Replays;

namespace ShadowShot.Services.Operations;

/// <summary>What a load balancer or an orchestrator asks: <c>/healthz</c>, the process answers; <c>/readyz</c>, it can
/// serve (its store answers a query and its replay workers are there to prove posts).</summary>
public static class HealthEndpoints
{
    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", () => Results.Ok(new HealthAnswer("ok", null))).DisableRateLimiting();
        app.MapGet("/readyz", Ready).DisableRateLimiting();
    }

    static async Task<IResult> Ready(ScoreStore store, ReplayJudge judge, StoreOutage outage, CancellationToken cancel)
    {
        var problems = new List<string>();
        try
        {
            await store.BestOfAsync(ServerBoards.Total, "readiness", cancel);
            outage.Up();
        }
        catch (ScoreStoreException e)
        {
            outage.Down(e);
            problems.Add("the score store does not answer");
        }
        if (!judge.Working) problems.Add("the replay workers have stopped");
        return problems.Count == 0
            ? Results.Ok(new HealthAnswer("ready", null))
            : Results.Json(new HealthAnswer("not ready", problems), statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}

/// <summary>The answer of a health question; <see cref="Problems"/> says what is wrong when something is.</summary>
public sealed record HealthAnswer(string Status, IReadOnlyList<string>? Problems);
