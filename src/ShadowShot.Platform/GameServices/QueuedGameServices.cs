using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Platform.GameServices;

/// <summary>
/// What every form of the game services shares: one work queue off the frame thread, the boards the game registered,
/// activation, sign-in whose result reaches the frame thread before its callback, the leaderboard screen, and the
/// friends asked for at sign-in. A form says how to sign in and how to add a friend, and does its own requests.
/// </summary>
public abstract class QueuedGameServices : IGameServices
{
    readonly Dictionary<string, BoardInfo> boards;

    protected QueuedGameServices(IEnumerable<BoardInfo> boards) =>
        this.boards = boards.ToDictionary(b => b.Id, StringComparer.Ordinal);

    /// <summary>The queue the service's work runs on.</summary>
    public ServiceWork Work { get; } = new("Game services");

    /// <summary>The boards the game registered, by identifier (titles for the leaderboard screen).</summary>
    public IReadOnlyDictionary<string, BoardInfo> Boards => boards;

    public bool IsActive { get; private set; }

    public LocalUser LocalUser { get; private set; } = LocalUser.SignedOut;

    public void Activate() => IsActive = true;

    public void Authenticate(Action<SignInStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Work.Run(SignIn, _ => (Status: SignInStatus.InternalError, User: LocalUser.SignedOut), result =>
        {
            if (result.Status == SignInStatus.Success) LocalUser = result.User;
            callback(result.Status);
        });
    }

    /// <summary>Signs the player in, on the work queue.</summary>
    protected abstract (SignInStatus Status, LocalUser User) SignIn();

    /// <summary>The name given (null: the account's user name), or null, with one line logged, when the boards would
    /// refuse it (<see cref="PlayerNames"/>): sign-in then fails before anything is made for the name.</summary>
    protected static string? NameToSignInWith(string? given)
    {
        var name = given ?? EmbeddedGameServicesOptions.AccountUserName();
        if (PlayerNames.Problem(name) is not { } problem) return name;
        Log.Error($"Game services: no leaderboards this run: the player name '{PlayerNames.Printable(name)}' {problem}.");
        return null;
    }

    /// <summary>Opens <see cref="LeaderboardScreen"/> on the current scene, for a signed-in player and a registered
    /// board only (the buttons that open it are off until sign-in succeeds).</summary>
    public void ShowLeaderboardUI(string boardId)
    {
        if (LocalUser.Authenticated && boardId is not null && boards.TryGetValue(boardId, out var board))
            LeaderboardScreen.Open(this, board.Id, board.Title);
    }

    public abstract void ReportScore(long score, string boardId, Action<bool> callback);

    /// <inheritdoc cref="IGameServices.ReportScore(long, string, string?, Action{bool})"/>
    public virtual void ReportScore(long score, string boardId, string? attemptReplay, Action<bool> callback) => ReportScore(score, boardId, callback);

    /// <inheritdoc cref="IGameServices.ReportScore(long, string, string?, Action{bool, string?})"/>
    public virtual void ReportScore(long score, string boardId, string? attemptReplay, Action<bool, string?> callback) =>
        ReportScore(score, boardId, attemptReplay, taken => callback(taken, null));

    public abstract void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback);

    public abstract void LoadMoreScores(ScorePageToken? token, int rowCount, Action<LeaderboardScoreData> callback);

    public Leaderboard CreateLeaderboard() => new(this);

    public abstract void LoadUsers(string[] userIds, Action<UserProfile[]> callback);

    public void AddFriend(string friend, Action<FriendOutcome> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Work.Run(() => Befriend(friend), _ => FriendOutcome.UnknownPlayer, callback);
    }

    /// <summary>Adds a friend of the signed-in player, on the work queue.</summary>
    protected abstract FriendOutcome Befriend(string friend);

    /// <summary>Adds the friends asked for at sign-in, a line each; <paramref name="unknown"/> is the line for a player
    /// the service does not know. On the work queue, once signed in.</summary>
    protected void AddFriendsAtSignIn(IEnumerable<string> friends, string name, Func<string, string> unknown)
    {
        foreach (var friend in friends)
        {
            var outcome = Befriend(friend);
            Log.Info(outcome switch
            {
                FriendOutcome.Added => $"Game services: {friend} is now a friend of {name}.",
                FriendOutcome.AlreadyFriends => $"Game services: {friend} was already a friend of {name}.",
                FriendOutcome.Self => $"Game services: {name} cannot be their own friend.",
                _ => unknown(friend),
            });
        }
    }
}
