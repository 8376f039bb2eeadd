using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace ShadowShot.Platform.GameServices.Store.Sqlite;

/// <summary>
/// The score store's engine on one SQLite file in write-ahead-log mode, with <c>synchronous=NORMAL</c> (a crash of the
/// machine may lose the last posts, never damage the file). SQLite lets one writer at a time into a file, so writes
/// take turns on one writer connection: a caller waits for its turn on a semaphore, asynchronously when it asks to,
/// holding no thread. Reads run on reader connections of their own (opened as needed, at most
/// <see cref="MaxReaders"/>, kept for the next read): each reads the last committed state, so reads wait neither for
/// a write in progress nor for each other.
/// </summary>
/// <remarks>
/// <para>SQLite's own calls are synchronous: an awaited read or write runs on the thread that awaits it, and only the
/// wait for the writer (or for a reader, past <see cref="MaxReaders"/> at once) is given back to the pool.</para>
/// <para>Checkpoints (copying the log into the file, and syncing it) run beside the writer, not in a commit: SQLite's
/// automatic one held the writer, and every write waiting for it, for milliseconds about every two hundred posts.
/// See <see cref="Checkpoint"/>.</para>
/// </remarks>
public sealed class SqliteScoreDatabase : ScoreDatabase
{
    /// <summary>Most reader connections open at once: reads are work for the processor, so more than it has cores
    /// would only take turns.</summary>
    public static readonly int MaxReaders = Math.Clamp(Environment.ProcessorCount, 2, 16);

    readonly SqliteConnection writer;
    readonly string readerConnectionString;
    readonly long busyMilliseconds;
    readonly SemaphoreSlim writerTurn = new(1, 1);
    readonly SemaphoreSlim readerSlots = new(MaxReaders, MaxReaders);
    readonly ConcurrentStack<SqliteConnection> idleReaders = new();
    readonly object checkpointGate = new();
    SqliteConnection? checkpointer;
    Task checkpointing = Task.CompletedTask;
    readonly LogLimits limits;
    int writesSinceCheckpoint;
    volatile bool rewindDue;
    volatile bool disposed;

    /// <summary>When the log is copied into the file and when it is started again from its beginning.</summary>
    /// <param name="CheckpointEvery">Writes after which a checkpoint starts beside the writer.</param>
    /// <param name="RewindPages">Pages of log past which the writer rewinds it in its turn.</param>
    internal sealed record LogLimits(int CheckpointEvery, long RewindPages)
    {
        /// <summary>A checkpoint about every 200 writes (about five pages each: as often as SQLite's own automatic
        /// checkpoint of 1,000 pages), a rewind past 16,384 pages (64 MiB of 4 KiB pages).</summary>
        public static readonly LogLimits Default = new(200, 16_384);
    }

    SqliteScoreDatabase(string path, SqliteConnection writer, string readerConnectionString, long busyMilliseconds, LogLimits limits)
    {
        Location = path;
        this.writer = writer;
        this.readerConnectionString = readerConnectionString;
        this.busyMilliseconds = busyMilliseconds;
        this.limits = limits;
    }

    public override string Location { get; }

    public override string KeyedTableOptions => " WITHOUT ROWID";

    /// <summary>
    /// Opens (or creates) the database file at <paramref name="path"/> and sets it up. Waits up to
    /// <paramref name="busyTimeout"/> for another program's lock. With <paramref name="checkIntegrity"/> the file is
    /// checked page by page first (fast for a player's file, seconds for millions of rows). Throws
    /// <see cref="ScoreStoreException"/> when it cannot be opened; its fault says whether the file is damaged or locked.
    /// </summary>
    public static SqliteScoreDatabase Open(string path, TimeSpan busyTimeout, bool checkIntegrity) =>
        Open(path, busyTimeout, checkIntegrity, LogLimits.Default);

    internal static SqliteScoreDatabase Open(string path, TimeSpan busyTimeout, bool checkIntegrity, LogLimits limits)
    {
        var fullPath = Path.GetFullPath(path);
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            var settings = new SqliteConnectionStringBuilder
            {
                DataSource = fullPath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
            };
            connection = new SqliteConnection(settings.ToString());
            connection.Open();
            var busy = (long)busyTimeout.TotalMilliseconds;
            Pragma(connection, $"PRAGMA busy_timeout = {busy}");
            if (checkIntegrity)
            {
                var verdict = Pragma(connection, "PRAGMA quick_check(1)");
                if (!string.Equals(verdict, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {fullPath} fails its check ({verdict})");
            }
            Pragma(connection, "PRAGMA journal_mode = WAL");
            Pragma(connection, "PRAGMA synchronous = NORMAL");
            Pragma(connection, "PRAGMA wal_autocheckpoint = 0");
            // A rewound log keeps its length on disk up to here, and is cut back to it.
            var pageBytes = long.Parse(Pragma(connection, "PRAGMA page_size") ?? "4096", System.Globalization.CultureInfo.InvariantCulture);
            Pragma(connection, $"PRAGMA journal_size_limit = {limits.RewindPages * pageBytes}");
            settings.Mode = SqliteOpenMode.ReadWrite;
            return new SqliteScoreDatabase(fullPath, connection, settings.ToString(), busy, limits);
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

    public override async ValueTask<T> Write<T>(Func<DbConnection, ValueTask<T>> work, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (async) await writerTurn.WaitAsync(cancel);
        else writerTurn.Wait(cancel);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (rewindDue) Rewind();
            return await work(writer);
        }
        finally
        {
            writerTurn.Release();
            if (Interlocked.Increment(ref writesSinceCheckpoint) >= limits.CheckpointEvery) StartCheckpoint();
        }
    }

    /// <summary>Starts a checkpoint on a connection of its own, unless one is running: a passive one, which copies the
    /// log's pages that no reader needs into the file without waiting for the writer or the readers, so writes go on
    /// meanwhile.</summary>
    void StartCheckpoint()
    {
        lock (checkpointGate)
        {
            if (disposed || !checkpointing.IsCompleted) return;
            Interlocked.Exchange(ref writesSinceCheckpoint, 0);
            checkpointing = Task.Run(Checkpoint);
        }
    }

    /// <remarks>SQLite starts the log again from its beginning only when a write begins with every page of it copied,
    /// which writes going on during the checkpoint never let happen: without a rewind the log would grow for as long
    /// as they go on. So once it is longer than <see cref="LogLimits.RewindPages"/>, the writer, at its next turn,
    /// rewinds it: a checkpoint of what the last one left (little) that waits for the readers still reading the log
    /// (a read is short) and lets the next write start from the beginning. Writes that pause (the game's) need no
    /// rewind: the next write after a whole checkpoint starts the log again.</remarks>
    void Checkpoint()
    {
        try
        {
            checkpointer ??= OpenBeside(queryOnly: false);
            using var command = checkpointer.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            using var result = command.ExecuteReader();
            if (result.Read() && result.GetInt64(1) > limits.RewindPages) rewindDue = true;
        }
        catch (SqliteException)
        {
            // Another program's checkpoint, or a busy moment: the next one copies what this one left.
        }
    }

    /// <summary>In the writer's turn, with no transaction open. Waits for readers a short while only: one that holds a
    /// read open for long (another program's) leaves the rewind to a later checkpoint rather than keep the writer.</summary>
    void Rewind()
    {
        rewindDue = false;
        try
        {
            Pragma(writer, $"PRAGMA busy_timeout = {RewindWaitMilliseconds}");
            Pragma(writer, "PRAGMA wal_checkpoint(RESTART)");
        }
        catch (SqliteException)
        {
            // Busy: the next checkpoint asks again.
        }
        finally
        {
            Pragma(writer, $"PRAGMA busy_timeout = {busyMilliseconds}");
        }
    }

    const int RewindWaitMilliseconds = 50;

    /// <summary>The checkpoint running beside the writer, or the last one (for tests).</summary>
    internal Task Checkpointing
    {
        get
        {
            lock (checkpointGate) return checkpointing;
        }
    }

    public override async ValueTask<T> Read<T>(Func<DbConnection, ValueTask<T>> work, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (async) await readerSlots.WaitAsync(cancel);
        else readerSlots.Wait(cancel);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var reader = idleReaders.TryPop(out var idle) ? idle : OpenBeside(queryOnly: true);
            try
            {
                return await work(reader);
            }
            finally
            {
                idleReaders.Push(reader);
                if (disposed) CloseIdleReaders();
            }
        }
        finally
        {
            readerSlots.Release();
        }
    }

    /// <summary>A deferred transaction: it reads one snapshot of the log and takes no lock a writer waits for.</summary>
    public override ValueTask<DbTransaction> BeginRead(DbConnection connection, bool async, CancellationToken cancel) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    /// <summary>A connection beside the writer: a reader (<c>query_only</c>: a write by mistake fails instead of taking
    /// the file's write lock behind the writer's back), or the checkpoint's.</summary>
    SqliteConnection OpenBeside(bool queryOnly)
    {
        var reader = new SqliteConnection(readerConnectionString);
        try
        {
            reader.Open();
            Pragma(reader, $"PRAGMA busy_timeout = {busyMilliseconds}");
            if (queryOnly) Pragma(reader, "PRAGMA query_only = 1");
            return reader;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    void CloseIdleReaders()
    {
        while (idleReaders.TryPop(out var reader)) reader.Dispose();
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

    /// <summary>Waits for a write in progress, then closes the writer and the idle readers; a reader still reading is
    /// closed when its read ends.</summary>
    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        writerTurn.Wait();
        try
        {
            if (disposed) return;
            lock (checkpointGate) disposed = true;
            checkpointing.Wait();
            checkpointer?.Dispose();
            CloseIdleReaders();
            writer.Dispose();
        }
        finally
        {
            writerTurn.Release();
        }
    }
}
