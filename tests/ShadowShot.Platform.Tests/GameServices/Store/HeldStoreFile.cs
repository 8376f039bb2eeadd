using Microsoft.Data.Sqlite;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>
/// A SQLite file held by another connection, as another program (or another copy of the game) would hold it, until
/// disposed: the hold's transaction is then rolled back, so the file keeps what it had.
/// </summary>
/// <remarks>Nothing else in the test process may open the file while it is held: the locks are the system's
/// per-process ones, and closing any handle on the file lets go of them all. <see cref="Before"/> is the file as it
/// was when the hold began, for comparing once it is let go.</remarks>
public sealed class HeldStoreFile : IDisposable
{
    readonly SqliteConnection connection;

    /// <summary>Rows: what holds the file, and the journal mode the file is in.</summary>
    public static TheoryData<string, string> Holds => new()
    {
        // Our stores are in write-ahead-log mode: a writer there keeps other writers out, not readers.
        { "a write transaction", "wal" },
        // A program that has switched the file to a rollback journal and takes it whole keeps readers out too.
        { "an exclusive lock on a rollback journal", "delete" },
    };

    public HeldStoreFile(string path, string journalMode)
    {
        using (var setUp = Open(path)) Execute(setUp, $"PRAGMA journal_mode = {journalMode}");
        Before = File.ReadAllBytes(path);
        connection = Open(path);
        Execute(connection, "BEGIN EXCLUSIVE");
    }

    /// <summary>The file's bytes when the hold began.</summary>
    public byte[] Before { get; }

    static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Mode=ReadWrite;Pooling=False");
        connection.Open();
        return connection;
    }

    static void Execute(SqliteConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Execute(connection, "ROLLBACK");
        connection.Dispose();
    }
}
