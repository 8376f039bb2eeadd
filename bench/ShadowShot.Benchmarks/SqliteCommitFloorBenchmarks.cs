using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;

namespace ShadowShot.Benchmarks;

/// <summary>
/// The floor under the score server's writes on SQLite: one row inserted and committed, on one connection, in
/// write-ahead-log mode with <c>synchronous=NORMAL</c> and SQLite's own checkpoints, as a plain program would do it.
/// Commits a second are one over the mean. The store's posts do more per commit (several rows, counts and an index),
/// so this is what no post can beat, not what one should reach.
/// </summary>
public class SqliteCommitFloorBenchmarks : IDisposable
{
    string folder = "";
    SqliteConnection? connection;
    SqliteCommand? insert;
    long next;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("sqlite-floor-").FullName;
        connection = new SqliteConnection($"Data Source={Path.Combine(folder, "floor.db")};Pooling=False");
        connection.Open();
        using (var setUp = connection.CreateCommand())
        {
            setUp.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; CREATE TABLE rows (id INTEGER PRIMARY KEY, value BIGINT NOT NULL)";
            setUp.ExecuteNonQuery();
        }
        insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO rows (id, value) VALUES (@id, @value)";
        insert.Parameters.AddWithValue("@id", 0L);
        insert.Parameters.AddWithValue("@value", 0L);
        insert.Prepare();
    }

    [Benchmark]
    public int OneRowCommit()
    {
        using var transaction = connection!.BeginTransaction();
        insert!.Transaction = transaction;
        insert.Parameters[0].Value = ++next;
        insert.Parameters[1].Value = next * 7;
        var rows = insert.ExecuteNonQuery();
        transaction.Commit();
        return rows;
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        insert?.Dispose();
        connection?.Dispose();
        insert = null;
        connection = null;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
