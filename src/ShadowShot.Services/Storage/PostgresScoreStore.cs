using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Services.Storage;

/// <summary>Opens a <see cref="ScoreStore"/> on a PostgreSQL database (schema created or migrated on opening).</summary>
public static class PostgresScoreStore
{
    /// <summary>Opens the store in the database named by <paramref name="connectionString"/>. Throws
    /// <see cref="ScoreStoreException"/> when the server cannot be reached or the database is not a score store.</summary>
    /// <remarks>Posts number their records from a sequence, moved past the bulk-import counter here, on opening: a bulk
    /// import (<see cref="ScoreStore.ImportBests"/>, for seeding a board) belongs before the posts of a run, or the
    /// store is opened again after it, or imported and posted records may share a number (ties then go either way).</remarks>
    public static ScoreStore Open(string connectionString, IEnumerable<BoardDefinition> boards, TimeProvider? clock = null)
    {
        var database = PostgresScoreDatabase.Open(connectionString);
        var store = ScoreStore.Open(database, boards, clock);
        try
        {
            database.PrepareRecordSequence();
            return store;
        }
        catch (Npgsql.NpgsqlException e)
        {
            store.Dispose();
            throw new ScoreStoreException(ScoreStoreFault.Unavailable, $"the score store {store.Location} could not prepare its record sequence: {e.Message}", e);
        }
    }
}
