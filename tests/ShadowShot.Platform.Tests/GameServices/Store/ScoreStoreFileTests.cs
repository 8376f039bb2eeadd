/*
 * Checks what the SQLite store does with its file: what it keeps over a restart, and how it treats
 * a file that is damaged, held, foreign or newer. A test of a bad file disposes the fixture's
 * store, spoils the file, opens it again and looks at the result, the log or the folder. Damage
 * and a foreign database end in a file moved aside and a new store, unless the caller keeps
 * damage; a held file, a newer schema and an unusable folder raise ScoreStoreException with a
 * fault, and the first two leave the file's bytes as they were.
 */
using Microsoft.Data.Sqlite;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;
using static ShadowShot.Platform.Tests.GameServices.Store.StoreFixture;

namespace ShadowShot.Platform.Tests.GameServices.Store;

public sealed class ScoreStoreFileTests : IDisposable
{
    readonly StoreFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Bests_ranks_friends_and_the_order_of_ties_survive_a_restart()
    {
        fixture.Seed(Level, 500, 700);
        fixture.Store.AddFriend(Id(0), Id(1));
        fixture.Reopen();

        // A tie posted after the restart is still later than the tie from before it.
        fixture.Store.RegisterPlayer("late", "Late");
        Assert.Equal(PostOutcome.NewBest, fixture.Store.ReportScore("late", Level, 700));
        // 600 is below the 700 from before the restart: NotBetter shows that the reopened store
        // compares with the saved best, not with an empty board.
        Assert.Equal(PostOutcome.NotBetter, fixture.Store.ReportScore(Id(1), Level, 600));

        var rows = fixture.Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!.Rows;
        Assert.Equal([(Id(1), 700L), ("late", 700), (Id(0), 500)], rows.Select(r => (r.PlayerId, r.Score)));
        Assert.Equal([Id(1)], fixture.Store.FriendsOf(Id(0)));
        Assert.Equal("Player 0", fixture.Store.LoadPlayers([Id(0)])[0].DisplayName);
    }

    /// <summary>
    /// The last row is the 16 bytes a SQLite file starts with, its closing NUL included, and
    /// nothing after them, so a check of that opening alone would take the file for a database.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "text", "this is not a database\n"u8.ToArray() },
        { "zeros", new byte[8192] },
        { "a header and then nothing", "SQLite format 3\0"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_warning_naming_both_paths_and_a_new_store_made(string what, byte[] content)
    {
        fixture.Store.Dispose();
        File.WriteAllBytes(fixture.Path, content);

        using var log = Log.Capture();
        using var store = fixture.Open();

        AssertMovedAside(log, SqliteScoreStore.DamagedInfix, content, what);
        // Opening is not proof enough: a registration and a post show that the replacement has its
        // tables and boards.
        store.RegisterPlayer("me", "Me");
        Assert.Equal(PostOutcome.NewBest, store.ReportScore("me", Level, 100));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_left_as_it_is_and_not_opened_where_the_caller_keeps_damage(string what, byte[] content)
    {
        fixture.Store.Dispose();
        File.WriteAllBytes(fixture.Path, content);

        // Opened directly, not through the fixture, to pass moveDamagedAside: false; the same
        // content that is moved aside in the test above must now raise an error.
        var error = Assert.Throws<ScoreStoreException>(() => SqliteScoreStore.Open(fixture.Path, Boards, TimeSpan.FromMilliseconds(200), moveDamagedAside: false));

        Assert.Equal(ScoreStoreFault.Damaged, error.Fault);
        Assert.Contains($"the score store {fixture.Path} is damaged or is not a score store", error.Message, StringComparison.Ordinal);
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(fixture.Path)), $"{what}: the file is as it was");
        Assert.Empty(Directory.GetFiles(fixture.Folder, "*" + SqliteScoreStore.DamagedInfix + "*"));
    }

    [Fact]
    public void A_file_whose_pages_are_damaged_is_moved_aside()
    {
        fixture.Store.ImportBests(Level, Enumerable.Range(0, 2000).Select(i => (Id(i), $"Player {i}", (long)i)));
        fixture.Store.Dispose();
        // The scribble covers bytes 8192 to 24575, so the file must reach well beyond that; the
        // 2,000 imported players make it large enough, and the check on 40,000 bytes guards it.
        // The start of the file stays intact, so the damage cannot be found from the header.
        var bytes = File.ReadAllBytes(fixture.Path);
        Assert.True(bytes.Length > 40_000);
        // Scribble over a stretch of pages past the first, as a failing disk might.
        new Random(3).NextBytes(bytes.AsSpan(8192, 16384));
        File.WriteAllBytes(fixture.Path, bytes);

        using var log = Log.Capture();
        using var store = fixture.Open();

        AssertMovedAside(log, SqliteScoreStore.DamagedInfix, bytes, "scribbled pages");
        Assert.Equal(0, store.CountScores(Level));
    }

    [Theory]
    [MemberData(nameof(HeldStoreFile.Holds), MemberType = typeof(HeldStoreFile))]
    public void A_file_held_by_another_program_is_left_as_it_is_with_its_rows_and_not_opened(string what, string journalMode)
    {
        fixture.Seed(Level, 500, 700, 900);
        fixture.Store.Dispose();
        byte[] before;
        using (var log = Log.Capture())
        {
            using (var hold = new HeldStoreFile(fixture.Path, journalMode))
            {
                before = hold.Before;
                var error = Assert.Throws<ScoreStoreException>(() => fixture.Open());

                Assert.Equal(ScoreStoreFault.Locked, error.Fault);
                Assert.Contains($"the score store {fixture.Path} is held by another program", error.Message, StringComparison.Ordinal);
            }
            // A held file must raise the error without a "Scores:" line in the log, since nothing
            // was moved.
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Scores:", StringComparison.Ordinal));
        }

        Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(fixture.Path)), $"{what}: the file is as it was");
        // The pattern also matches SQLite's side files and a moved-aside copy, so the database
        // being alone shows that none was left behind.
        Assert.Equal([fixture.Path], Directory.GetFiles(fixture.Folder, "scores.db*"));
        using var store = fixture.Open();
        Assert.Equal([(Id(2), 900L), (Id(1), 700), (Id(0), 500)],
            store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!.Rows.Select(r => (r.PlayerId, r.Score)));
    }

    [Fact]
    public void A_database_that_is_not_a_score_store_is_moved_aside()
    {
        fixture.Store.Dispose();
        File.Delete(fixture.Path);
        // A valid SQLite database with a table named scores but with other columns, so neither the
        // file format nor that table name is enough to pass. Without Pooling=False the closed
        // connection could stay in the pool and keep the file open.
        using (var other = new SqliteConnection($"Data Source={fixture.Path};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1)";
            command.ExecuteNonQuery();
        }

        using var log = Log.Capture();
        using var store = fixture.Open();

        Assert.Single(log.Lines, l => l.StartsWith("Scores:", StringComparison.Ordinal) && l.Contains(SqliteScoreStore.DamagedInfix));
        Assert.Equal(0, store.CountScores(Level));
    }

    [Fact]
    public void A_store_made_by_a_newer_version_is_left_as_it_is_and_not_opened()
    {
        fixture.Store.Dispose();
        using (var other = new SqliteConnection($"Data Source={fixture.Path};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "UPDATE store_schema SET version = 99";
            command.ExecuteNonQuery();
        }
        // Read after the version was raised and the connection closed, so the comparison covers
        // the opening attempt alone.
        var before = File.ReadAllBytes(fixture.Path);

        var error = Assert.Throws<ScoreStoreException>(() => fixture.Open());

        Assert.Equal(ScoreStoreFault.NewerSchema, error.Fault);
        Assert.Equal(before, File.ReadAllBytes(fixture.Path));
        Assert.Empty(Directory.GetFiles(fixture.Folder, "*" + SqliteScoreStore.DamagedInfix + "*"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_is_a_clear_error()
    {
        fixture.Store.Dispose();
        // A plain file stands where the path needs a folder, which makes scores.db impossible to
        // create without touching permissions.
        var blocker = Path.Combine(fixture.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var error = Assert.Throws<ScoreStoreException>(() => SqliteScoreStore.Open(Path.Combine(blocker, "scores.db"), Boards));
        Assert.Equal(ScoreStoreFault.Unavailable, error.Fault);
        Assert.Contains(blocker, error.Message);
    }

    void AssertMovedAside(LogCapture log, string infix, byte[] oldContent, string what)
    {
        var warning = Assert.Single(log.Lines, l => l.StartsWith("Scores:", StringComparison.Ordinal));
        // SQLite's -wal and -shm files may bear the same prefix, so they are left out before
        // exactly one moved file is demanded. Its full path must then appear in the warning beside
        // the first one.
        var aside = Assert.Single(Directory.GetFiles(fixture.Folder, "scores.db" + infix + "*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Contains(fixture.Path, warning);
        Assert.Contains(aside, warning);
        Assert.True(oldContent.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{what}: the old file is kept as it was");
    }
}
