using BenchmarkDotNet.Attributes;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;

namespace ShadowShot.Benchmarks;

/// <summary>The embedded score store with one level board of 1,000,000 players: a player-centred page of 25 rows, and
/// a post that is a new best (each one a real write: the next player in turn beats their own best by one).</summary>
[MemoryDiagnoser]
public class ScoreStoreBenchmarks : IDisposable
{
    const string Board = "level";
    const int Players = 1_000_000;

    string folder = "";
    ScoreStore? store;
    long[] bests = [];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        folder = Directory.CreateTempSubdirectory("score-bench-").FullName;
        store = SqliteScoreStore.Open(Path.Combine(folder, "scores.db"), [new BoardDefinition(Board, 0, 10000)]);
        // Scores bunch around 7000 as real ones do (a few hundred players share each score near the middle).
        var random = new Random(11);
        bests = new long[Players];
        for (var i = 0; i < Players; i++)
        {
            var normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            bests[i] = Math.Clamp((long)Math.Round(7000 + 1000 * normal), 0, 10000);
        }
        store.ImportBests(Board, bests.Select((score, i) => (Id(i), $"Player {i}", score)));
    }

    static string Id(int i) => $"p{i:D7}";

    /// <summary>A player in the middle of the board.</summary>
    [Benchmark]
    public int PlayerCentredPage() =>
        store!.LoadScores(Board, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, Id(500_000))!.Rows.Count;

    [Benchmark]
    public PostOutcome NewBestPost()
    {
        var player = next++ % Players;
        while (bests[player] == 10000) player = next++ % Players;
        return store!.ReportScore(Id(player), Board, ++bests[player]);
    }

    /// <summary>A post that does not beat the best: read only.</summary>
    [Benchmark]
    public PostOutcome NotBetterPost()
    {
        var player = next++ % Players;
        return store!.ReportScore(Id(player), Board, bests[player]);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        store?.Dispose();
        store = null;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
