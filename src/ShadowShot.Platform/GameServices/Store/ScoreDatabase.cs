using System.Data.Common;

namespace ShadowShot.Platform.GameServices.Store;

/// <summary>
/// The database engine under a <see cref="ScoreStore"/>: how to get a connection and the few places where engines
/// differ. Everything else (schema, queries, the rules of the boards) is the store's own, in SQL that every engine
/// here speaks: named <c>@parameters</c>, <c>INSERT … ON CONFLICT … DO UPDATE</c>, <c>RETURNING</c>, <c>LIMIT</c>.
/// </summary>
/// <remarks>
/// An engine for a database server keeps a connection pool and lets operations run at once, relying on
/// <see cref="LockRowSuffix"/> and the store's ordered updates; an embedded engine may hand out one connection to
/// one caller at a time. Either way <see cref="Use{T}"/> must be safe to call from any thread.
/// </remarks>
public abstract class ScoreDatabase : IDisposable
{
    /// <summary>Where the data lives, for messages: a path, or a host and database name. Never a password.</summary>
    public abstract string Location { get; }

    /// <summary>Runs <paramref name="work"/> with an open connection that no other caller uses meanwhile.</summary>
    public abstract T Use<T>(Func<DbConnection, T> work);

    /// <summary>The fault an engine exception stands for (damaged, locked …); <see cref="ScoreStoreFault.Unavailable"/>
    /// for anything else.</summary>
    public abstract ScoreStoreFault Classify(DbException exception);

    /// <summary>True when a write failed only because it met another at once (a deadlock or a serialization
    /// failure) and may simply be run again.</summary>
    public virtual bool IsRetryable(DbException exception) => false;

    /// <summary>Takes the next number of the record sequence, which orders records in time (ties go to the
    /// earlier). Runs inside the post's transaction.</summary>
    public virtual string NextRecordSql => "UPDATE record_counter SET value = value + 1 RETURNING value";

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
