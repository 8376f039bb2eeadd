using System.Globalization;
using ShadowShot.Engine.Core;

namespace ShadowShot.Platform.GameServices.Store.Sqlite;

/// <summary>Opens a <see cref="ScoreStore"/> on a SQLite file, recovering from a damaged or locked file.</summary>
public static class SqliteScoreStore
{
    /// <summary>Infix of the name a damaged file is moved aside to: <c>scores.db.damaged-20261224T093000Z</c>.</summary>
    public const string DamagedInfix = ".damaged-";

    /// <summary>Infix of the name a file held locked by another program is moved aside to.</summary>
    public const string LockedInfix = ".locked-";

    /// <summary>The files SQLite keeps beside the database, which move with it.</summary>
    static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Opens the store in the file at <paramref name="path"/>, creating it if need be. A file that is damaged (or
    /// not a score store), or held locked by another program for longer than <paramref name="busyTimeout"/>
    /// (default 2 s), is moved aside with its companion files under a time-stamped name, one warning names both
    /// paths, and a new store is made in its place. Throws <see cref="ScoreStoreException"/> when no store can be
    /// had (no permission, no space, a file of a newer version, a file that cannot be moved).
    /// </summary>
    public static ScoreStore Open(string path, IEnumerable<BoardDefinition> boards, TimeSpan? busyTimeout = null, bool checkIntegrity = true,
        TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var definitions = boards.ToList();
        var fullPath = Path.GetFullPath(path);
        var timeout = busyTimeout ?? TimeSpan.FromSeconds(2);
        try
        {
            return ScoreStore.Open(SqliteScoreDatabase.Open(fullPath, timeout, checkIntegrity), definitions, clock);
        }
        catch (ScoreStoreException e) when (e.Fault is ScoreStoreFault.Damaged or ScoreStoreFault.Locked)
        {
            var aside = MoveAside(fullPath, e.Fault == ScoreStoreFault.Locked ? LockedInfix : DamagedInfix, e);
            var store = ScoreStore.Open(SqliteScoreDatabase.Open(fullPath, timeout, checkIntegrity), definitions, clock);
            var what = e.Fault == ScoreStoreFault.Locked ? "is held locked by another program" : "is damaged";
            Log.Warning($"Scores: the score store {fullPath} {what} ({e.InnerException?.Message ?? e.Message}); " +
                        $"moved it aside to {aside} and started a new one.");
            return store;
        }
    }

    static string MoveAside(string path, string infix, ScoreStoreException cause)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = path + infix + stamp;
        var aside = baseName;
        for (var n = 2; File.Exists(aside) || Companions.Any(c => File.Exists(aside + c)); n++) aside = $"{baseName}-{n}";
        try
        {
            File.Move(path, aside, overwrite: false);
            foreach (var companion in Companions)
            {
                if (File.Exists(path + companion)) File.Move(path + companion, aside + companion, overwrite: false);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScoreStoreException(ScoreStoreFault.Unavailable,
                $"the score store {path} cannot be used ({cause.Message}) and could not be moved aside to {aside} ({e.Message})", e);
        }
    }
}
