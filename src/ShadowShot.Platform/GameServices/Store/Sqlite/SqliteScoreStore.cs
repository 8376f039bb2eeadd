using System.Globalization;
using ShadowShot.Engine.Core;

namespace ShadowShot.Platform.GameServices.Store.Sqlite;

/// <summary>Opens a <see cref="ScoreStore"/> on a SQLite file, recovering from a damaged file where the caller allows it.</summary>
public static class SqliteScoreStore
{
    /// <summary>Infix of the name a damaged file is moved aside to: <c>scores.db.damaged-20261224T093000Z</c>.</summary>
    public const string DamagedInfix = ".damaged-";

    /// <summary>The files SQLite keeps beside the database, which move with it.</summary>
    static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Opens the store in the file at <paramref name="path"/>, creating it if need be. A file held locked by another
    /// program for longer than <paramref name="busyTimeout"/> (default 2 s) is left as it is and throws
    /// <see cref="ScoreStoreException"/> with <see cref="ScoreStoreFault.Locked"/>: that program has the boards, and
    /// they are not damage. A file that is damaged (or not a score store) is, with <paramref name="moveDamagedAside"/>,
    /// moved aside with its companion files under a time-stamped name, one warning names both paths, and a new store is
    /// made in its place; without it, it is left as it is and throws (<see cref="ScoreStoreFault.Damaged"/>). Throws
    /// <see cref="ScoreStoreException"/> too when no store can be had (no permission, no space, a file of a newer
    /// version, a file that cannot be moved).
    /// </summary>
    public static ScoreStore Open(string path, IEnumerable<BoardDefinition> boards, TimeSpan? busyTimeout = null, bool checkIntegrity = true,
        TimeProvider? clock = null, bool moveDamagedAside = true)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var definitions = boards.ToList();
        var fullPath = Path.GetFullPath(path);
        var timeout = busyTimeout ?? TimeSpan.FromSeconds(2);
        try
        {
            return ScoreStore.Open(SqliteScoreDatabase.Open(fullPath, timeout, checkIntegrity), definitions, clock);
        }
        catch (ScoreStoreException e) when (e.Fault == ScoreStoreFault.Locked)
        {
            throw new ScoreStoreException(ScoreStoreFault.Locked,
                $"the score store {fullPath} is held by another program ({Cause(e)}); it is left as it is", e);
        }
        catch (ScoreStoreException e) when (e.Fault == ScoreStoreFault.Damaged && !moveDamagedAside)
        {
            throw new ScoreStoreException(ScoreStoreFault.Damaged,
                $"the score store {fullPath} is damaged or is not a score store ({Cause(e)}); it is left as it is", e);
        }
        catch (ScoreStoreException e) when (e.Fault == ScoreStoreFault.Damaged)
        {
            var aside = MoveAside(fullPath, DamagedInfix, e);
            var store = ScoreStore.Open(SqliteScoreDatabase.Open(fullPath, timeout, checkIntegrity), definitions, clock);
            Log.Warning($"Scores: the score store {fullPath} is damaged ({Cause(e)}); moved it aside to {aside} and started a new one.");
            return store;
        }
    }

    static string Cause(ScoreStoreException e) => e.InnerException?.Message ?? e.Message;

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
