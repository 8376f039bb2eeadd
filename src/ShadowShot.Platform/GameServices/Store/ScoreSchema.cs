using System.Data.Common;

namespace ShadowShot.Platform.GameServices.Store;

/// <summary>
/// The store's tables, created and migrated by the store itself. <c>store_schema</c> holds one row: the version the
/// database is at. Each step below moves it one version on, inside one transaction with the new version number.
/// </summary>
static class ScoreSchema
{
    /// <summary>The version this build of the store writes.</summary>
    public const int CurrentVersion = 3;

    /// <summary>Scores of one board are counted per score and per bucket of this many scores, so a rank costs a sum
    /// over a few hundred rows whatever the size of the board.</summary>
    public const long BucketWidth = 256;

    /// <summary>The statements that move a database from <paramref name="toVersion"/> − 1 to it.</summary>
    public static IReadOnlyList<string> Step(int toVersion, ScoreDatabase engine) => toVersion switch
    {
        1 =>
        [
            "CREATE TABLE boards (id TEXT NOT NULL PRIMARY KEY, min_score BIGINT NOT NULL, max_score BIGINT NOT NULL)",
            "CREATE TABLE players (id TEXT NOT NULL PRIMARY KEY, display_name TEXT NOT NULL)",
            "CREATE TABLE scores (board TEXT NOT NULL, player TEXT NOT NULL, score BIGINT NOT NULL, seq BIGINT NOT NULL, " +
                "recorded_at BIGINT NOT NULL, PRIMARY KEY (board, player))",
            "CREATE INDEX scores_by_rank ON scores (board, score DESC, seq)",
            "CREATE TABLE score_counts (board TEXT NOT NULL, score BIGINT NOT NULL, records BIGINT NOT NULL, " +
                "PRIMARY KEY (board, score))" + engine.KeyedTableOptions,
            "CREATE TABLE bucket_counts (board TEXT NOT NULL, bucket BIGINT NOT NULL, records BIGINT NOT NULL, " +
                "PRIMARY KEY (board, bucket))" + engine.KeyedTableOptions,
            "CREATE TABLE friends (player TEXT NOT NULL, friend TEXT NOT NULL, PRIMARY KEY (player, friend))" + engine.KeyedTableOptions,
            "CREATE TABLE record_counter (value BIGINT NOT NULL)",
            "INSERT INTO record_counter (value) VALUES (0)",
        ],
        // The proofs a board has taken, by the digest of their input: the same input is one player's proof only.
        2 =>
        [
            "CREATE TABLE proofs (board TEXT NOT NULL, digest TEXT NOT NULL, player TEXT NOT NULL, PRIMARY KEY (board, digest))" + engine.KeyedTableOptions,
        ],
        // Records numbered by a sequence where the engine has one (posts at once then take numbers without waiting for
        // each other), going on after the counter's last number so that every later record ties after every earlier
        // one; the counter goes. An engine without one keeps the counter, and nothing changes.
        3 => engine.RecordSequence is { } sequence
            ?
            [
                $"CREATE SEQUENCE {sequence} AS BIGINT MINVALUE 1",
                $"SELECT setval('{sequence}', (SELECT value FROM record_counter) + 1, false)",
                "DROP TABLE record_counter",
            ]
            : [],
        _ => throw new ArgumentOutOfRangeException(nameof(toVersion), toVersion, "No such schema version."),
    };

    /// <summary>One query per table naming every column the store reads: a database that fails them is not a score store.</summary>
    public static IEnumerable<string> Probes(ScoreDatabase engine) =>
    [
        "SELECT id, min_score, max_score FROM boards LIMIT 0",
        "SELECT id, display_name FROM players LIMIT 0",
        "SELECT board, player, score, seq, recorded_at FROM scores LIMIT 0",
        "SELECT board, score, records FROM score_counts LIMIT 0",
        "SELECT board, bucket, records FROM bucket_counts LIMIT 0",
        "SELECT player, friend FROM friends LIMIT 0",
        engine.RecordSequence is { } sequence ? $"SELECT last_value FROM {sequence} LIMIT 0" : "SELECT value FROM record_counter LIMIT 0",
        "SELECT board, digest, player FROM proofs LIMIT 0",
    ];

    /// <summary>Brings the database to <see cref="CurrentVersion"/>. Throws a <see cref="ScoreStoreException"/> for a
    /// database that is not a score store (<see cref="ScoreStoreFault.Damaged"/>) or is newer than this build.</summary>
    public static async ValueTask Migrate(SqlSession session, ScoreDatabase engine)
    {
        await Sql.Execute(session, "CREATE TABLE IF NOT EXISTS store_schema (version INTEGER NOT NULL)");
        var versions = await Sql.Rows(session, "SELECT version FROM store_schema", reader => Sql.ToLong(reader.GetValue(0)));
        if (versions.Count > 1)
            throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {engine.Location} names {versions.Count} schema versions");
        var version = versions.Count == 0 ? 0 : versions[0];
        if (version > CurrentVersion)
        {
            throw new ScoreStoreException(ScoreStoreFault.NewerSchema,
                $"the score store {engine.Location} is at schema version {version}, newer than this game's {CurrentVersion}; it is left as it is");
        }
        if (version < 0)
            throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {engine.Location} names schema version {version}");

        for (var next = (int)version + 1; next <= CurrentVersion; next++)
        {
            try
            {
                var transaction = await session.Begin();
                try
                {
                    var step = session.In(transaction);
                    foreach (var statement in Step(next, engine)) await Sql.Execute(step, statement);
                    await Sql.Execute(step, "DELETE FROM store_schema");
                    await Sql.Execute(step, "INSERT INTO store_schema (version) VALUES (@v)", ("@v", (long)next));
                    await session.Commit(transaction);
                }
                finally
                {
                    await session.End(transaction);
                }
            }
            catch (DbException e) when (version == 0 && engine.Classify(e) == ScoreStoreFault.Unavailable)
            {
                // No schema version yet, but the tables cannot be made: another program's database. Nothing of ours
                // is in it, so treating it as damaged (kept aside, a new store made) loses nothing.
                throw new ScoreStoreException(ScoreStoreFault.Damaged, $"{engine.Location} is not a score store ({e.Message})", e);
            }
        }

        foreach (var probe in Probes(engine))
        {
            try
            {
                await Sql.Execute(session, probe);
            }
            catch (DbException e)
            {
                var fault = engine.Classify(e);
                if (fault != ScoreStoreFault.Unavailable) throw new ScoreStoreException(fault, $"the score store {engine.Location}: {e.Message}", e);
                throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {engine.Location} lacks what the store reads ({e.Message})", e);
            }
        }
    }
}
