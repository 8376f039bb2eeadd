using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Services.Storage;

/// <summary>Opens a <see cref="ScoreStore"/> on a PostgreSQL database (schema created or migrated on opening).</summary>
public static class PostgresScoreStore
{
    /// <summary>Opens the store in the database named by <paramref name="connectionString"/>. Throws
    /// <see cref="ScoreStoreException"/> when the server cannot be reached or the database is not a score store.</summary>
    public static ScoreStore Open(string connectionString, IEnumerable<BoardDefinition> boards, TimeProvider? clock = null) =>
        ScoreStore.Open(PostgresScoreDatabase.Open(connectionString), boards, clock);
}
