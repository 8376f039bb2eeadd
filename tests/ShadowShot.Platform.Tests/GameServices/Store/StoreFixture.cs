using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>A score store with two boards like the game's, a level board and the total: by default in a SQLite file in
/// a temporary folder, or in whatever database <c>open</c> opens.</summary>
public sealed class StoreFixture : IDisposable
{
    readonly Func<StoreFixture, ScoreStore> open;

    public const string Level = "level-board";
    public const string Total = "total-board";

    public static readonly BoardDefinition[] Boards = [new(Level, 0, 10000), new(Total, 0, 150000)];

    public StoreFixture()
        : this(fixture => SqliteScoreStore.Open(fixture.Path, Boards, TimeSpan.FromMilliseconds(200)))
    {
    }

    public StoreFixture(Func<StoreFixture, ScoreStore> open)
    {
        this.open = open;
        Folder = Directory.CreateTempSubdirectory("scores-").FullName;
        Path = System.IO.Path.Combine(Folder, "scores.db");
        Store = Open();
    }

    public string Folder { get; }

    public string Path { get; }

    public ScoreStore Store { get; private set; }

    public ScoreStore Open() => open(this);

    /// <summary>Closes the store and opens the file again, as a new run of the game does.</summary>
    public void Reopen()
    {
        Store.Dispose();
        Store = Open();
    }

    /// <summary>Registers players p000, p001 … named "Player 0" … and posts each one's score to the board, in order.</summary>
    public void Seed(string board, params long[] scores)
    {
        for (var i = 0; i < scores.Length; i++)
        {
            Store.RegisterPlayer(Id(i), $"Player {i}");
            Assert.Equal(PostOutcome.NewBest, Store.ReportScore(Id(i), board, scores[i]));
        }
    }

    public static string Id(int i) => $"p{i:D3}";

    /// <summary>Every row of the board, paged through with next-page tokens.</summary>
    public List<ScoreRow> AllRows(string board, LeaderboardStart start, string? requester, int firstRows = 25, int moreRows = 10,
        LeaderboardCollection collection = LeaderboardCollection.Public)
    {
        var page = Store.LoadScores(board, start, firstRows, collection, requester)!;
        var rows = new List<ScoreRow>(page.Rows);
        for (var guard = 0; page.NextPageToken is not null; guard++)
        {
            Assert.True(guard < 10_000, "paging does not end");
            page = Store.LoadMoreScores(page.NextPageToken, moreRows, requester)!;
            rows.AddRange(page.Rows);
        }
        return rows;
    }

    public void Dispose()
    {
        Store.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
