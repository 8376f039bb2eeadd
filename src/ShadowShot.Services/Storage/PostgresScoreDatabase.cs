using System.Data.Common;
using Npgsql;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Services.Storage;

/// <summary>
/// The score store's engine on a PostgreSQL server: a pool of connections (Npgsql's data source), one per operation,
/// opened and used with the driver's asynchronous calls, so requests run at once and none holds a thread while it
/// waits; posts lock the player's row (<c>FOR UPDATE</c>) and the store orders its count updates so that two posts
/// never deadlock. Records are numbered by a sequence, which a post takes without a lock, so new bests of different
/// players commit at once. Durability is the server's own (<c>fsync</c>, <c>synchronous_commit</c>): a commit it
/// acknowledged survives a crash of this program.
/// </summary>
public sealed class PostgresScoreDatabase : ScoreDatabase
{
    readonly NpgsqlDataSource dataSource;

    PostgresScoreDatabase(NpgsqlDataSource dataSource, string location)
    {
        this.dataSource = dataSource;
        Location = location;
    }

    public override string Location { get; }

    /// <summary>The pool's settings as the driver took them (for tests: they hold the password).</summary>
    internal NpgsqlConnectionStringBuilder Settings => new(dataSource.ConnectionString);

    public override string LockRowSuffix => " FOR UPDATE";

    public override string? RecordSequence => "record_numbers";

    /// <summary>Statements each connection keeps prepared on the server when the connection string does not say:
    /// the store's are few and always the same, and planning each again cost the server about a fifth of its time
    /// under load.</summary>
    public const int DefaultAutoPrepared = 64;

    /// <summary>Opens a pool on <paramref name="connectionString"/> and checks that the server answers. Throws
    /// <see cref="ScoreStoreException"/> (unavailable) when it does not.</summary>
    public static PostgresScoreDatabase Open(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The message of a bad connection string never quotes it: it may hold a password.
            throw new ScoreStoreException(ScoreStoreFault.Unavailable, $"the PostgreSQL connection string cannot be read ({e.GetType().Name})", e);
        }
        if (!Names(connectionString, "Max Auto Prepare", "MaxAutoPrepare")) settings.MaxAutoPrepare = DefaultAutoPrepared;
        var location = $"postgresql://{settings.Host}:{settings.Port}/{settings.Database}" +
                       (string.IsNullOrEmpty(settings.SearchPath) ? "" : $" (schema {settings.SearchPath})");
        var dataSource = NpgsqlDataSource.Create(settings);
        try
        {
            using var connection = dataSource.OpenConnection();
            return new PostgresScoreDatabase(dataSource, location);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            dataSource.Dispose();
            throw new ScoreStoreException(ScoreStoreFault.Unavailable, $"the score store {location} cannot be reached: {e.Message}", e);
        }
    }

    /// <summary>True when the connection string itself sets one of the keywords (the driver's builder answers for
    /// every keyword it knows, set or not).</summary>
    static bool Names(string connectionString, params string[] keywords)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return keywords.Any(given.ContainsKey);
    }

    public override ValueTask<T> Read<T>(Func<DbConnection, ValueTask<T>> work, bool async, CancellationToken cancel) => Use(work, async, cancel);

    public override ValueTask<T> Write<T>(Func<DbConnection, ValueTask<T>> work, bool async, CancellationToken cancel) => Use(work, async, cancel);

    async ValueTask<T> Use<T>(Func<DbConnection, ValueTask<T>> work, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!async)
        {
            using var connection = dataSource.OpenConnection();
            return await work(connection);
        }
        await using (var connection = await dataSource.OpenConnectionAsync(cancel))
        {
            return await work(connection);
        }
    }

    public override ScoreStoreFault Classify(DbException exception) => ScoreStoreFault.Unavailable;

    /// <summary>A deadlock, a serialization failure, or two first posts of one player to one board at once (neither saw
    /// a row to lock, so the second insert meets the first): each rolled back, and a second run sees the other's row.</summary>
    public override bool IsRetryable(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation };

    protected override void Dispose(bool disposing)
    {
        if (disposing) dataSource.Dispose();
    }
}
