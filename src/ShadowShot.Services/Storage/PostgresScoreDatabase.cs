using System.Data.Common;
using Npgsql;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Services.Storage;

/// <summary>
/// The score store's engine on a PostgreSQL server: a pool of connections, one per operation, so requests run at once;
/// posts lock the player's row (<c>FOR UPDATE</c>) and the store orders its count updates so that two posts never
/// deadlock. Durability is the server's own (<c>fsync</c>, <c>synchronous_commit</c>): a commit it acknowledged
/// survives a crash of this program.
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

    public override string LockRowSuffix => " FOR UPDATE";

    // Record numbers come from the store's counter row, which a new best holds until it commits: new bests commit one
    // after another (reads and refused or not-better posts do not wait). A sequence would hold nothing, but the
    // store's bulk import numbers its records from the counter, and the two would give the same numbers.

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

    public override T Use<T>(Func<DbConnection, T> work)
    {
        using var connection = dataSource.OpenConnection();
        return work(connection);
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
