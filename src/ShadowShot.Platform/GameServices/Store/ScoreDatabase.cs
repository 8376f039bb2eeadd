using System.Data;
using System.Data.Common;

namespace ShadowShot.Platform.GameServices.Store;

/// <summary>
/// The database engine under a <see cref="ScoreStore"/>: how to get a connection and the few places where engines
/// differ. Everything else (schema, queries, the rules of the boards) is the store's own, in SQL that every engine
/// here speaks: named <c>@parameters</c>, <c>INSERT … ON CONFLICT … DO UPDATE</c>, <c>RETURNING</c>, <c>LIMIT</c>.
/// </summary>
/// <remarks>
/// <para>An engine for a database server keeps a connection pool and lets operations run at once, relying on
/// <see cref="LockRowSuffix"/> and the store's ordered updates; an embedded engine may keep one connection for writing,
/// used by one caller at a time, and others for reading. Either way <see cref="Read{T}"/> and <see cref="Write{T}"/>
/// must be safe to call from any thread.</para>
/// <para>Both take <c>async</c>: true to wait without holding a thread (for a connection, for the writer, and on the
/// engine's asynchronous calls), false to wait on the calling thread, in which case the task they return is complete
/// when they return. The store's blocking and asynchronous operations are one code, run either way.</para>
/// </remarks>
public abstract class ScoreDatabase : IDisposable
{
    /// <summary>Where the data lives, for messages: a path, or a host and database name. Never a password.</summary>
    public abstract string Location { get; }

    /// <summary>Runs <paramref name="work"/> with an open connection for reading only, that no other caller uses
    /// meanwhile. Reads do not wait for writes, nor for each other, beyond what the engine's own limits impose.</summary>
    public abstract ValueTask<T> Read<T>(Func<DbConnection, ValueTask<T>> work, bool async, CancellationToken cancel);

    /// <summary>Runs <paramref name="work"/> with an open connection for writing, that no other caller uses meanwhile;
    /// the work begins and ends its own transaction.</summary>
    public abstract ValueTask<T> Write<T>(Func<DbConnection, ValueTask<T>> work, bool async, CancellationToken cancel);

    /// <summary>Begins a transaction on a connection of <see cref="Read{T}"/>: one consistent view of the data for
    /// every query in it, taking no write lock.</summary>
    public virtual async ValueTask<DbTransaction> BeginRead(DbConnection connection, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(connection);
        return async
            ? await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancel)
            : connection.BeginTransaction(IsolationLevel.RepeatableRead);
    }

    /// <summary>The fault an engine exception stands for (damaged, locked …); <see cref="ScoreStoreFault.Unavailable"/>
    /// for anything else.</summary>
    public abstract ScoreStoreFault Classify(DbException exception);

    /// <summary>True when a write failed only because it met another at once (a deadlock or a serialization
    /// failure) and may simply be run again.</summary>
    public virtual bool IsRetryable(DbException exception) => false;

    /// <summary>
    /// The name of the database sequence that numbers records (the numbers order records in time; ties go to the
    /// earlier), taken without a lock by posts at once; or null where records are numbered by the
    /// <c>record_counter</c> row, which an engine whose writer has the database to itself can take at no cost.
    /// </summary>
    public virtual string? RecordSequence => null;

    /// <summary>Appended to the read of a player's best inside a post to lock that row until the post ends, on engines
    /// where writers run at once (<c>" FOR UPDATE"</c>); empty where a writer has the database to itself.</summary>
    public virtual string LockRowSuffix => "";

    /// <summary>Appended to the definition of the small tables that are only reached by their key.</summary>
    public virtual string KeyedTableOptions => "";

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
