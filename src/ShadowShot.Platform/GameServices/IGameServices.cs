using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Platform.GameServices;

/// <summary>
/// The game services the game codes against: sign-in, the local player, posting scores, the leaderboard screen, pages
/// of scores, players by identifier, friends.
/// </summary>
/// <remarks>
/// Call from the frame thread. Work runs elsewhere, in the order asked; every callback is delivered on the frame
/// thread (through the synchronization context the call was made on), once, whatever thread the work finished on.
/// Nothing throws for a failure of the service: it comes back through the callback.
/// </remarks>
public interface IGameServices
{
    /// <summary>Whether <see cref="Activate"/> has run.</summary>
    bool IsActive { get; }

    /// <summary>Makes this the service the game's social calls go to (report score, load users, leaderboard query
    /// objects); before it, those calls fail.</summary>
    void Activate();

    /// <summary>Signs the player in; <paramref name="callback"/> hears how it ended.</summary>
    void Authenticate(Action<SignInStatus> callback);

    /// <summary>The signed-in player (<see cref="LocalUser.SignedOut"/> until sign-in succeeds).</summary>
    LocalUser LocalUser { get; }

    /// <summary>Posts <paramref name="score"/> to the board; the callback hears whether the service took it (a score
    /// below the player's best is taken and changes nothing).</summary>
    void ReportScore(long score, string boardId, Action<bool> callback);

    /// <summary>Posts <paramref name="score"/> with <paramref name="attemptReplay"/>, the replay of the attempt that
    /// made it (null when there is none), for a service that checks a new best by playing it back; a service that
    /// takes scores as they come ignores it.</summary>
    void ReportScore(long score, string boardId, string? attemptReplay, Action<bool> callback) => ReportScore(score, boardId, callback);

    /// <summary>As the post with a replay, and the callback also hears, when the service did not take the score, why,
    /// in a few words a player can read (null when it has no reason to give).</summary>
    void ReportScore(long score, string boardId, string? attemptReplay, Action<bool, string?> callback) =>
        ReportScore(score, boardId, attemptReplay, taken => callback(taken, null));

    /// <summary>Opens the service's own screen of the board over the game.</summary>
    void ShowLeaderboardUI(string boardId);

    /// <summary>Loads a page of <paramref name="rowCount"/> rows of the board.</summary>
    void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan,
        Action<LeaderboardScoreData> callback);

    /// <summary>Loads the <paramref name="rowCount"/> rows after the page that gave <paramref name="token"/>.</summary>
    void LoadMoreScores(ScorePageToken? token, int rowCount, Action<LeaderboardScoreData> callback);

    /// <summary>A new leaderboard query object on this service.</summary>
    Leaderboard CreateLeaderboard();

    /// <summary>Loads the profiles of the players among <paramref name="userIds"/> the service knows.</summary>
    void LoadUsers(string[] userIds, Action<UserProfile[]> callback);

    /// <summary>Adds a friend of the signed-in player, by identifier or by display name.</summary>
    void AddFriend(string friend, Action<FriendOutcome> callback);
}
