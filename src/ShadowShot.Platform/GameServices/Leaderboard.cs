namespace ShadowShot.Platform.GameServices;

/// <summary>
/// A leaderboard query object: set the board and whose scores, then <see cref="LoadScores"/>; when it reports
/// success, <see cref="Scores"/> holds the rows (the top <see cref="RowCount"/>, all time). Made by
/// <see cref="IGameServices.CreateLeaderboard"/>; every service gets it for free on top of its page loads.
/// </summary>
public sealed class Leaderboard
{
    readonly IGameServices services;

    public Leaderboard(IGameServices services) => this.services = services ?? throw new ArgumentNullException(nameof(services));

    public string Id { get; set; } = "";

    public UserScope UserScope { get; set; } = UserScope.Global;

    public int RowCount { get; set; } = 25;

    /// <summary>The rows of the last load that succeeded.</summary>
    public IReadOnlyList<LeaderboardScore> Scores { get; private set; } = [];

    /// <summary>True while a load is under way.</summary>
    public bool Loading { get; private set; }

    /// <summary>Loads the rows; <paramref name="callback"/> hears on the frame thread whether it worked.</summary>
    public void LoadScores(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Loading = true;
        var collection = UserScope == UserScope.FriendsOnly ? LeaderboardCollection.Social : LeaderboardCollection.Public;
        services.LoadScores(Id, LeaderboardStart.TopScores, RowCount, collection, LeaderboardTimeSpan.AllTime, page =>
        {
            Loading = false;
            if (page.Valid) Scores = page.Scores;
            callback(page.Valid);
        });
    }
}
