using BenchmarkDotNet.Attributes;
using Npgsql;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;
using ShadowShot.Services.Storage;

namespace ShadowShot.Benchmarks;

/// <summary>
/// The score server's two engines with one level board of 10,000 to 1,000,000 players: a player's rank (a
/// player-centred page of one row) and a player-centred page of 25 rows, for a player in the middle of the board.
/// PostgreSQL needs <c>SHADOWSHOT_BENCH_POSTGRES</c> (a connection string of a user that may create schemas). Each board
/// is made once and kept (a SQLite file in the temporary folder, a PostgreSQL schema), so the runs that follow skip
/// the import.
/// </summary>
public class ServerStoreBenchmarks : IDisposable
{
    const string Board = "level";

    [Params("SQLite", "PostgreSQL")]
    public string Engine { get; set; } = "SQLite";

    [Params(10_000, 100_000, 1_000_000)]
    public int Records { get; set; }

    ScoreStore? store;
    string middle = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        BoardDefinition[] boards = [new(Board, 0, 10000)];
        if (Engine == "SQLite")
        {
            var folder = Path.Combine(Path.GetTempPath(), "shadowshot-server-bench");
            store = SqliteScoreStore.Open(Path.Combine(folder, $"board-{Records}.db"), boards, checkIntegrity: false);
        }
        else
        {
            var root = Environment.GetEnvironmentVariable("SHADOWSHOT_BENCH_POSTGRES")
                       ?? throw new InvalidOperationException("SHADOWSHOT_BENCH_POSTGRES is not set");
            var schema = $"bench_board_{Records}";
            using (var connection = new NpgsqlConnection(root))
            {
                connection.Open();
                using var create = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", connection);
                create.ExecuteNonQuery();
            }
            store = PostgresScoreStore.Open(new NpgsqlConnectionStringBuilder(root) { SearchPath = schema }.ConnectionString, boards);
        }
        if (store.CountScores(Board) != Records)
        {
            store.ImportBests(Board, Scores(Records).Select((score, i) => (Id(i), $"Player {i}", score)));
            if (Engine == "PostgreSQL") Vacuum();
        }
        // The player ranked in the middle (the import numbers its records in order, so ties go to the lower index).
        var ranked = Scores(Records).Select((score, i) => (score, i)).OrderByDescending(p => p.score).ThenBy(p => p.i).ToArray();
        middle = Id(ranked[Records / 2].i);
    }

    void Vacuum()
    {
        var root = Environment.GetEnvironmentVariable("SHADOWSHOT_BENCH_POSTGRES")!;
        using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(root) { SearchPath = $"bench_board_{Records}" }.ConnectionString);
        connection.Open();
        for (var pass = 0; pass < 2; pass++)
        {
            using var vacuum = new NpgsqlCommand("VACUUM ANALYZE", connection);
            vacuum.ExecuteNonQuery();
        }
    }

    /// <summary>Scores bunched around 7000, as real ones are.</summary>
    static long[] Scores(int count)
    {
        var random = new Random(11);
        var scores = new long[count];
        for (var i = 0; i < count; i++)
        {
            var normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            scores[i] = Math.Clamp((long)Math.Round(7000 + 1000 * normal), 0, 10000);
        }
        return scores;
    }

    static string Id(int i) => $"p{i:D7}";

    [Benchmark]
    public long Rank() =>
        store!.LoadScores(Board, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, middle)!.Player!.Rank;

    [Benchmark]
    public int PlayerCentredPage() =>
        store!.LoadScores(Board, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, middle)!.Rows.Count;

    [GlobalCleanup]
    public void Cleanup() => store?.Dispose();

    public void Dispose()
    {
        store?.Dispose();
        GC.SuppressFinalize(this);
    }
}
