using Microsoft.Data.Sqlite;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>A SQLite file held by another connection, as another program (or another copy of the game) would hold
/// it, until disposed: the hold's transaction is then rolled back, so the file keeps what it had.</summary>
public sealed class HeldStoreFile : IDisposable
{
    readonly SqliteConnection connection;

    /// <summary>Rows: what holds the file, and the statements that take the hold.</summary>
    public static TheoryData<string, string> Holds => new()
    {
        // Our stores are in write-ahead-log mode: a writer there keeps other writers out, not readers.
        { "a write transaction", "BEGIN EXCLUSIVE" },
        // A program that switches the file to a rollback journal and takes it whole keeps readers out too.
        { "an exclusive lock on a rollback journal", "PRAGMA journal_mode = DELETE; BEGIN EXCLUSIVE" },
    };

    public HeldStoreFile(string path, string hold)
    {
        connection = new SqliteConnection($"Data Source={path};Mode=ReadWrite;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = hold;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "ROLLBACK";
            command.ExecuteNonQuery();
        }
        connection.Dispose();
    }
}
