/*
 * Lets a test script the replies of game services and check afterwards what the game asked of
 * them. A request with a callback logs itself in Calls and hands its reply to Answer, which posts
 * it to the current synchronization context or, while Hold is set, queues it in Held. Pages needs
 * an entry queued before each score load.
 */
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Game.Tests.Leaderboard;

/// <summary>Game services that record every call and answer as told, through the caller's synchronization context
/// (so on the frame thread, a frame later), as the real ones do.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public List<string> Calls { get; } = [];

    public SignInStatus SignInAnswer { get; set; } = SignInStatus.Success;

    /// <summary>The pages LoadScores and LoadMoreScores answer with, in turn.</summary>
    public Queue<LeaderboardScoreData> Pages { get; } = new();

    public UserProfile[] Users { get; set; } = [];

    /// <summary>While true, answers wait in <see cref="Held"/> until <see cref="ReleaseHeld"/> (called on the frame thread).</summary>
    public bool Hold { get; set; }

    List<Action> Held { get; } = [];

    public void ReleaseHeld()
    {
        // Cleared before the loop: an answer that makes a new request then has its reply posted,
        // where adding it to Held during the enumeration would make the loop throw.
        Hold = false;
        foreach (var answer in Held) answer();
        Held.Clear();
    }

    public bool IsActive { get; private set; }

    public LocalUser LocalUser { get; private set; } = LocalUser.SignedOut;

    public void Activate()
    {
        Calls.Add("Activate");
        IsActive = true;
    }

    public void Authenticate(Action<SignInStatus> callback)
    {
        Calls.Add("Authenticate");
        Answer(() =>
        {
            // Runs at delivery, so LocalUser stays as it was while the answer is pending, and any
            // status but Success leaves it unchanged.
            if (SignInAnswer == SignInStatus.Success) LocalUser = new LocalUser("id-ann", "Ann", true);
            callback(SignInAnswer);
        });
    }

    /// <summary>The attempt replay of each post that had one, with its board.</summary>
    public List<(string Board, string Replay)> Replays { get; } = [];

    public void ReportScore(long score, string boardId, Action<bool> callback)
    {
        Calls.Add($"ReportScore {score} {boardId}");
        Answer(() => callback(true));
    }

    public void ReportScore(long score, string boardId, string? attemptReplay, Action<bool> callback)
    {
        // The replay is kept only here; the Calls entry, written once by the overload below, reads
        // the same with or without one. This path answers true whatever Refusal holds.
        if (attemptReplay != null) Replays.Add((boardId, attemptReplay));
        ReportScore(score, boardId, callback);
    }

    /// <summary>When set, posts that carry a replay are refused with this reason.</summary>
    public string? Refusal { get; set; }

    public void ReportScore(long score, string boardId, string? attemptReplay, Action<bool, string?> callback)
    {
        if (attemptReplay != null) Replays.Add((boardId, attemptReplay));
        Calls.Add($"ReportScore {score} {boardId}");
        // Read at the call, so changing Refusal while the answer is held does not alter it. A post
        // without a replay succeeds even when Refusal is set.
        var refusal = attemptReplay is null ? null : Refusal;
        Answer(() => callback(refusal is null, refusal));
    }

    public void ShowLeaderboardUI(string boardId) => Calls.Add($"ShowLeaderboardUI {boardId}");

    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan,
        Action<LeaderboardScoreData> callback)
    {
        Calls.Add($"LoadScores {boardId} {start} {rowCount} {collection} {timeSpan}");
        // Taken at the call, not at delivery, so held answers keep their pages in request order.
        // An empty queue throws here, after the call was logged.
        var page = Pages.Dequeue();
        Answer(() => callback(page));
    }

    public void LoadMoreScores(ScorePageToken? token, int rowCount, Action<LeaderboardScoreData> callback)
    {
        Calls.Add($"LoadMoreScores {token} {rowCount}");
        var page = Pages.Dequeue();
        Answer(() => callback(page));
    }

    public Platform.GameServices.Leaderboard CreateLeaderboard()
    {
        Calls.Add("CreateLeaderboard");
        return new Platform.GameServices.Leaderboard(this);
    }

    public void LoadUsers(string[] userIds, Action<UserProfile[]> callback)
    {
        Calls.Add($"LoadUsers {string.Join(",", userIds)}");
        Answer(() => callback(Users));
    }

    public void AddFriend(string friend, Action<FriendOutcome> callback)
    {
        Calls.Add($"AddFriend {friend}");
        Answer(() => callback(FriendOutcome.Added));
    }

    void Answer(Action callback)
    {
        if (Hold)
        {
            Held.Add(callback);
            return;
        }
        // Captured from the calling thread; without a context the request fails at once, though
        // its Calls entry is already made.
        var context = SynchronizationContext.Current ?? throw new InvalidOperationException("called off the frame thread");
        context.Post(_ => callback(), null);
    }

    /// <summary>
    /// Only a Success page carries a token for loading more; any other status gets null, whatever
    /// token was passed.
    /// </summary>
    public static LeaderboardScoreData Page(ResponseStatus status, string token = "next", params LeaderboardScore[] scores) =>
        new(status, "board", LeaderboardCollection.Public, scores, null, status == ResponseStatus.Success ? new ScorePageToken(token) : null, scores.Length);
}
