using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;

namespace ShadowShot.Platform.GameServices;

/// <summary>
/// The game services on this computer alone: the boards in a SQLite score store beside the preferences, shared by
/// everyone who plays here, and the players' identities in a file of their own. Sign-in opens the store and signs the
/// player in silently; it ends in <see cref="SignInStatus.InternalError"/> when the store cannot be opened (a file
/// another running copy of the game holds is left to it, with one warning; a damaged one is moved aside and a new one
/// made) or the player's name is one the boards refuse (<see cref="PlayerNames"/>), and in
/// <see cref="SignInStatus.Cancelled"/> when sign-in is turned off.
/// </summary>
/// <remarks>All store work runs on <see cref="Work"/>, off the frame thread; see <see cref="IGameServices"/>.</remarks>
public sealed class EmbeddedGameServices : QueuedGameServices, IDisposable
{
    readonly EmbeddedGameServicesOptions options;

    // Touched only by the work queue.
    ScoreStore? store;
    string? signedInId;

    public EmbeddedGameServices(EmbeddedGameServicesOptions options)
        : base((options ?? throw new ArgumentNullException(nameof(options))).Boards) => this.options = options;

    protected override (SignInStatus Status, LocalUser User) SignIn()
    {
        if (!options.SignInEnabled) return (SignInStatus.Cancelled, LocalUser.SignedOut);
        if (NameToSignInWith(options.PlayerName) is not { } name) return (SignInStatus.InternalError, LocalUser.SignedOut);
        try
        {
            store ??= SqliteScoreStore.Open(options.StorePath, options.Boards.Select(b => b.ToDefinition()), options.BusyTimeout);
        }
        catch (ScoreStoreException e) when (e.Fault == ScoreStoreFault.Locked)
        {
            // Another copy of the game has the boards: they are not damaged, and they are left to it.
            Log.Warning($"Game services: the leaderboards in {options.StorePath} are held by another running copy of the game (or another program); " +
                        "no leaderboards this run.");
            return (SignInStatus.InternalError, LocalUser.SignedOut);
        }
        catch (ScoreStoreException e)
        {
            Log.Error($"Game services: no leaderboards this run: {e.Message}");
            return (SignInStatus.InternalError, LocalUser.SignedOut);
        }
        using var identities = new PlayerIdentities(options.IdentitiesPath);
        var id = identities.IdFor(name);
        store.RegisterPlayer(id, name);
        signedInId = id;
        AddFriendsAtSignIn(options.FriendsToAdd, name, friend => $"Game services: no player {friend} has signed in here; no friend added.");
        return (SignInStatus.Success, new LocalUser(id, name, true));
    }

    public override void ReportScore(long score, string boardId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var active = IsActive;
        Work.Run(() => active && store is not null && signedInId is not null && boardId is not null
                       && store.ReportScore(signedInId, boardId, score).IsAccepted(),
            _ => false, callback);
    }

    public override void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan,
        Action<LeaderboardScoreData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Work.Run(() =>
        {
            if (signedInId is null || store is null) return LeaderboardScoreData.Failed(ResponseStatus.NotAuthorized, boardId ?? "", collection);
            if (boardId is null || rowCount is < 1 or > ScoreStore.MaxRows || timeSpan != LeaderboardTimeSpan.AllTime)
                return LeaderboardScoreData.Failed(ResponseStatus.InternalError, boardId ?? "", collection);
            return ToData(store.LoadScores(boardId, start, rowCount, collection, signedInId), boardId, collection);
        }, _ => LeaderboardScoreData.Failed(ResponseStatus.InternalError, boardId ?? "", collection), callback);
    }

    public override void LoadMoreScores(ScorePageToken? token, int rowCount, Action<LeaderboardScoreData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Work.Run(() =>
        {
            if (signedInId is null || store is null) return LeaderboardScoreData.Failed(ResponseStatus.NotAuthorized, "", LeaderboardCollection.Public);
            // The last page has no token: nothing follows it.
            if (token is null) return new LeaderboardScoreData(ResponseStatus.Success, "", LeaderboardCollection.Public, [], null, null, 0);
            if (rowCount is < 1 or > ScoreStore.MaxRows) return LeaderboardScoreData.Failed(ResponseStatus.InternalError, "", LeaderboardCollection.Public);
            var page = store.LoadMoreScores(token.Value, rowCount, signedInId);
            return ToData(page, page?.BoardId ?? "", page?.Collection ?? LeaderboardCollection.Public);
        }, _ => LeaderboardScoreData.Failed(ResponseStatus.InternalError, "", LeaderboardCollection.Public), callback);
    }

    static LeaderboardScoreData ToData(ScorePage? page, string boardId, LeaderboardCollection collection)
    {
        if (page is null) return LeaderboardScoreData.Failed(ResponseStatus.InternalError, boardId, collection);
        return new LeaderboardScoreData(ResponseStatus.Success, page.BoardId, page.Collection, page.Rows.Select(ToScore).ToList(),
            page.Player is null ? null : ToScore(page.Player), page.NextPageToken is null ? null : new ScorePageToken(page.NextPageToken), page.Total);
    }

    static LeaderboardScore ToScore(ScoreRow row) => new(row.PlayerId, row.DisplayName, row.Score, row.Rank, row.RecordedAt);

    public override void LoadUsers(string[] userIds, Action<UserProfile[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var active = IsActive;
        var ids = userIds?.ToArray() ?? [];
        Work.Run(() => active && store is not null
                ? store.LoadPlayers(ids).Select(p => new UserProfile(p.Id, p.DisplayName)).ToArray()
                : [],
            _ => [], callback);
    }

    /// <summary>Adds a friend by identifier, or else by display name when exactly one player has it. On the work queue.</summary>
    protected override FriendOutcome Befriend(string friend)
    {
        if (store is null || signedInId is null || string.IsNullOrEmpty(friend)) return FriendOutcome.UnknownPlayer;
        if (store.LoadPlayers([friend]).Count == 1) return store.AddFriend(signedInId, friend);
        var named = store.FindPlayersByName(friend);
        if (named.Count > 1)
        {
            Log.Warning($"Game services: {named.Count} players are called {friend} ({string.Join(", ", named.Select(p => p.Id))}); give the identifier.");
            return FriendOutcome.UnknownPlayer;
        }
        return named.Count == 1 ? store.AddFriend(signedInId, named[0].Id) : FriendOutcome.UnknownPlayer;
    }

    /// <summary>Closes the store once the work asked for before has run.</summary>
    public void Dispose() => Work.RunAlone(() => store?.Dispose()).Wait(TimeSpan.FromSeconds(10));
}
