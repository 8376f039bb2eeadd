using System.Data.Common;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using static ShadowShot.Platform.Tests.GameServices.Store.StoreFixture;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>
/// A score store as version 2 of the schema left it, written table by table (a frozen copy of that layout, not the
/// store's own steps, which move on), and what must hold of it once a store of this build has opened it. Run on each
/// engine by its own test.
/// </summary>
public static class SchemaTwoStore
{
    /// <summary>Players, their level scores and record numbers: three tie at 700 and keep the order they reached it
    /// in; the numbers have gaps, as posts that lost a race leave them, and the counter stands at the last one.</summary>
    static readonly (string Player, long Score, long Seq)[] LevelScores =
    [
        ("p000", 700, 11), ("p001", 900, 12), ("p002", 700, 15), ("p003", 700, 40), ("p004", 256, 41), ("p005", 255, 57),
    ];

    const long Counter = 57;

    static readonly string[] Layout =
    [
        "CREATE TABLE store_schema (version INTEGER NOT NULL)",
        "INSERT INTO store_schema (version) VALUES (2)",
        "CREATE TABLE boards (id TEXT NOT NULL PRIMARY KEY, min_score BIGINT NOT NULL, max_score BIGINT NOT NULL)",
        "CREATE TABLE players (id TEXT NOT NULL PRIMARY KEY, display_name TEXT NOT NULL)",
        "CREATE TABLE scores (board TEXT NOT NULL, player TEXT NOT NULL, score BIGINT NOT NULL, seq BIGINT NOT NULL, " +
            "recorded_at BIGINT NOT NULL, PRIMARY KEY (board, player))",
        "CREATE INDEX scores_by_rank ON scores (board, score DESC, seq)",
        "CREATE TABLE score_counts (board TEXT NOT NULL, score BIGINT NOT NULL, records BIGINT NOT NULL, PRIMARY KEY (board, score))",
        "CREATE TABLE bucket_counts (board TEXT NOT NULL, bucket BIGINT NOT NULL, records BIGINT NOT NULL, PRIMARY KEY (board, bucket))",
        "CREATE TABLE friends (player TEXT NOT NULL, friend TEXT NOT NULL, PRIMARY KEY (player, friend))",
        "CREATE TABLE record_counter (value BIGINT NOT NULL)",
        "CREATE TABLE proofs (board TEXT NOT NULL, digest TEXT NOT NULL, player TEXT NOT NULL, PRIMARY KEY (board, digest))",
    ];

    /// <summary>Writes the version 2 store into the empty database of <paramref name="connection"/>.</summary>
    public static void Write(DbConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var transaction = connection.BeginTransaction();
        void Run(string text, params (string, object)[] parameters)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = text;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                command.Parameters.Add(parameter);
            }
            command.ExecuteNonQuery();
        }

        foreach (var statement in Layout) Run(statement);
        foreach (var board in Boards)
            Run("INSERT INTO boards (id, min_score, max_score) VALUES (@id, @min, @max)", ("@id", board.Id), ("@min", board.MinScore), ("@max", board.MaxScore));
        foreach (var (player, score, seq) in LevelScores)
        {
            Run("INSERT INTO players (id, display_name) VALUES (@id, @name)", ("@id", player), ("@name", "Player " + player[1..]));
            Run("INSERT INTO scores (board, player, score, seq, recorded_at) VALUES (@board, @player, @score, @seq, @at)",
                ("@board", Level), ("@player", player), ("@score", score), ("@seq", seq), ("@at", 1_798_000_000_000L + seq));
        }
        Run("INSERT INTO score_counts (board, score, records) SELECT board, score, COUNT(*) FROM scores GROUP BY board, score");
        Run("INSERT INTO bucket_counts (board, bucket, records) SELECT board, score / 256, COUNT(*) FROM scores GROUP BY board, score / 256");
        Run("INSERT INTO friends (player, friend) VALUES ('p000', 'p001')");
        Run("INSERT INTO proofs (board, digest, player) VALUES (@board, 'digest-of-p001', 'p001')", ("@board", Level));
        Run("INSERT INTO record_counter (value) VALUES (@value)", ("@value", Counter));
        transaction.Commit();
    }

    /// <summary>The schema version the database names.</summary>
    public static long VersionOf(DbConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM store_schema";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>What the store opened on it keeps: every best with its rank and the order of its ties, counts that
    /// agree with the rows, friends and proofs; and a record made after the move, posted or imported, ties after every
    /// record before it.</summary>
    public static void CheckKept(ScoreStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        string[] ranked = ["p001", "p000", "p002", "p003", "p004", "p005"];
        Assert.Equal(ranked, Top(store).Select(r => r.PlayerId));
        Assert.Equal([1L, 2, 3, 4, 5, 6], Top(store).Select(r => r.Rank));
        Assert.Equal("Player 003", Top(store)[3].DisplayName);
        foreach (var (player, rank) in ranked.Select((p, i) => (p, i + 1L)))
            Assert.Equal(rank, store.LoadScores(Level, LeaderboardStart.PlayerCentered, 3, LeaderboardCollection.Public, player)!.Player!.Rank);
        Assert.Equal(6, store.CountScores(Level));
        Assert.Equal(["p001"], store.FriendsOf("p000"));
        Assert.Equal(PostOutcome.CopiedProof, store.ReportScore("p005", Level, 9000, "digest-of-p001"));

        // A new player's 700 and p004's rise to 700 are the latest records of that score: they rank after the three
        // before them, in the order they were posted. Numbers that started again below the counter's would rank them first.
        store.RegisterPlayer("p006", "Player 006");
        Assert.Equal(PostOutcome.NewBest, store.ReportScore("p006", Level, 700));
        Assert.Equal(PostOutcome.NewBest, store.ReportScore("p004", Level, 700));
        // The import numbers its records from the same numbers as posts: its 700 ties after them, and a post after it after that.
        Assert.Equal(1, store.ImportBests(Level, [("p007", "Player 007", 700)]));
        store.RegisterPlayer("p008", "Player 008");
        Assert.Equal(PostOutcome.NewBest, store.ReportScore("p008", Level, 700));
        Assert.Equal(["p001", "p000", "p002", "p003", "p006", "p004", "p007", "p008", "p005"], Top(store).Select(r => r.PlayerId));
        Assert.Equal(6, store.LoadScores(Level, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, "p004")!.Player!.Rank);
        Assert.Equal(9, store.CountScores(Level));
    }

    static IReadOnlyList<ScoreRow> Top(ScoreStore store) =>
        store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!.Rows;
}
