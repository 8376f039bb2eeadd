using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace ShadowShot.Platform.GameServices.Store.Sqlite;

/// <summary>
/// The score store's engine on one SQLite file: one connection, used by one caller at a time, in write-ahead-log
/// mode (readers in other processes do not block it) with <c>synchronous=NORMAL</c> (a crash of the machine may lose
/// the last posts, never damage the file).
/// </summary>
public sealed class SqliteScoreDatabase : ScoreDatabase
{
    readonly SqliteConnection connection;
    readonly object gate = new();
    bool disposed;

    SqliteScoreDatabase(string path, SqliteConnection connection)
    {
        Location = path;
        this.connection = connection;
    }

    public override string Location { get; }

    public override string KeyedTableOptions => " WITHOUT ROWID";

    /// <summary>
    /// Opens (or creates) the database file at <paramref name="path"/> and sets it up. Waits up to
    /// <paramref name="busyTimeout"/> for another program's lock. With <paramref name="checkIntegrity"/> the file is
    /// checked page by page first (fast for a player's file, seconds for millions of rows). Throws
    /// <see cref="ScoreStoreException"/> when it cannot be opened; its fault says whether the file is damaged or locked.
    /// </summary>
    public static SqliteScoreDatabase Open(string path, TimeSpan busyTimeout, bool checkIntegrity)
    {
        var fullPath = Path.GetFullPath(path);
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = fullPath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
            }.ToString());
            connection.Open();
            Pragma(connection, $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds}");
            if (checkIntegrity)
            {
                var verdict = Pragma(connection, "PRAGMA quick_check(1)");
                if (!string.Equals(verdict, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {fullPath} fails its check ({verdict})");
            }
            Pragma(connection, "PRAGMA journal_mode = WAL");
            Pragma(connection, "PRAGMA synchronous = NORMAL");
            return new SqliteScoreDatabase(fullPath, connection);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            throw new ScoreStoreException(FaultOf(e), $"the score store {fullPath} cannot be opened: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            throw new ScoreStoreException(ScoreStoreFault.Unavailable, $"the score store {fullPath} cannot be opened: {e.Message}", e);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    static string? Pragma(SqliteConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        return command.ExecuteScalar()?.ToString();
    }

    public override T Use<T>(Func<DbConnection, T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return work(connection);
        }
    }

    public override ScoreStoreFault Classify(DbException exception) =>
        exception is SqliteException sqlite ? FaultOf(sqlite) : ScoreStoreFault.Unavailable;

    /// <summary>Primary result codes: SQLITE_CORRUPT 11, SQLITE_NOTADB 26, SQLITE_BUSY 5, SQLITE_LOCKED 6.</summary>
    static ScoreStoreFault FaultOf(SqliteException exception) => (exception.SqliteErrorCode & 0xFF) switch
    {
        11 or 26 => ScoreStoreFault.Damaged,
        5 or 6 => ScoreStoreFault.Locked,
        _ => ScoreStoreFault.Unavailable,
    };

    protected override void Dispose(bool disposing)
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            connection.Dispose();
        }
    }
}
