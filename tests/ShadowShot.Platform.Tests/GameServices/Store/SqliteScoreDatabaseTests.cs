using Microsoft.Data.Sqlite;
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.GameServices.Store.Sqlite;
using static ShadowShot.Platform.Tests.GameServices.Store.StoreFixture;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>The embedded engine's own ways: one writer whose turn is awaited, readers beside it, and the move of an
/// older file's schema.</summary>
public sealed class SqliteScoreDatabaseTests : IDisposable
{
    /// <summary>Only against a hang: every wait below ends at once when the engine works.</summary>
    static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    readonly string folder = Directory.CreateTempSubdirectory("scores-engine-").FullName;

    string StorePath => Path.Combine(folder, "scores.db");

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Reads_answer_from_the_last_commit_while_the_writer_holds_a_transaction_open_and_another_read_is_open()
    {
        var database = SqliteScoreDatabase.Open(StorePath, TimeSpan.FromSeconds(2), checkIntegrity: false);
        using var store = ScoreStore.Open(database, Boards);
        store.RegisterPlayer("ann", "Ann");
        Assert.Equal(PostOutcome.NewBest, store.ReportScore("ann", Level, 5000));

        // The writer, inside a transaction that has written a row and stays open until released.
        var writing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var endWrite = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = Task.Run(() => database.Write(async connection =>
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, "INSERT INTO players (id, display_name) VALUES ('bob', 'Bob')");
            writing.SetResult();
            await endWrite.Task;
            transaction.Commit();
            return 0;
        }, async: true, CancellationToken.None).AsTask());
        // A reader, inside a read transaction that stays open too.
        var reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var endRead = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var heldRead = Task.Run(() => database.Read(async connection =>
        {
            using var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: true);
            Execute(connection, transaction, "SELECT COUNT(*) FROM scores");
            reading.SetResult();
            await endRead.Task;
            return 0;
        }, async: true, CancellationToken.None).AsTask());
        Task<PostOutcome> post;
        try
        {
            await Task.WhenAll(writing.Task, reading.Task).WaitAsync(Hang);

            // A post waits for the writer's turn without holding the caller: it comes back at once, not yet done.
            post = store.ReportScoreAsync("ann", Level, 6000);
            Assert.False(post.IsCompleted);

            // Reads, awaited or blocking, answer meanwhile, from the last commit (the open write's row is not there yet).
            var page = await store.LoadScoresAsync(Level, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, "ann").WaitAsync(Hang);
            Assert.Equal(("ann", 5000L, 1L), (page!.Player!.PlayerId, page.Player.Score, page.Player.Rank));
            Assert.Empty(await store.LoadPlayersAsync(["bob"]).WaitAsync(Hang));
            Assert.Equal(5000, await Task.Run(() => store.BestOf(Level, "ann")).WaitAsync(Hang));
            Assert.Equal(5000, await store.SumOfBestsAsync("ann", [Level]).WaitAsync(Hang));
        }
        finally
        {
            // Let go of both, so that a failure above ends the test instead of leaving the store's close waiting.
            endRead.TrySetResult();
            endWrite.TrySetResult();
        }
        await Task.WhenAll(held, heldRead).WaitAsync(Hang);
        Assert.Equal(PostOutcome.NewBest, await post.WaitAsync(Hang));
        Assert.Equal(6000, await store.BestOfAsync(Level, "ann"));
        Assert.Equal([new PlayerProfile("bob", "Bob")], await store.LoadPlayersAsync(["bob"]));
    }

    [Fact]
    public async Task Under_writes_that_never_pause_the_log_is_copied_beside_the_writer_and_started_again_so_it_stays_short()
    {
        // A checkpoint every 20 writes and a rewind past 64 pages, so that a few hundred posts show what a server's
        // hours would: without the rewind the log grows by every post (about 20 KiB each).
        var limits = new SqliteScoreDatabase.LogLimits(CheckpointEvery: 20, RewindPages: 64);
        var database = SqliteScoreDatabase.Open(StorePath, TimeSpan.FromSeconds(2), checkIntegrity: false, limits);
        using var store = ScoreStore.Open(database, Boards);
        store.RegisterPlayer("ann", "Ann");
        long longest = 0;
        for (var round = 0; round < 30; round++)
        {
            // Each round's writes start a checkpoint, and the test lets it end before the next round, as a pause in
            // the writes would not: the writes of the next round go on from where the log is.
            for (var post = 1; post <= 50; post++) Assert.Equal(PostOutcome.NewBest, store.ReportScore("ann", Total, round * 50 + post));
            await database.Checkpointing.WaitAsync(Hang);
            longest = Math.Max(longest, new FileInfo(StorePath + "-wal").Length);
        }
        Assert.True(longest < 3 << 20, $"the log reached {longest / 1024} KiB");
        Assert.Equal(1500, store.BestOf(Total, "ann"));
    }

    [Fact]
    public void A_reader_cannot_write()
    {
        var database = SqliteScoreDatabase.Open(StorePath, TimeSpan.FromSeconds(2), checkIntegrity: false);
        using var store = ScoreStore.Open(database, Boards);
        var error = Assert.Throws<SqliteException>(() => database.Read(connection =>
        {
            Execute(connection, null, "INSERT INTO players (id, display_name) VALUES ('eve', 'Eve')");
            return ValueTask.FromResult(0);
        }, async: false, CancellationToken.None).AsTask().GetAwaiter().GetResult());
        Assert.Contains("readonly", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(store.LoadPlayers(["eve"]));
    }

    [Fact]
    public void A_store_at_schema_version_2_opens_at_the_current_version_with_its_bests_ranks_ties_friends_and_proofs()
    {
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            SchemaTwoStore.Write(connection);
        }

        using (var store = SqliteScoreStore.Open(StorePath, Boards)) SchemaTwoStore.CheckKept(store);

        using var reopened = SqliteScoreStore.Open(StorePath, Boards);
        Assert.Equal(9, reopened.CountScores(Level));
        using var check = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        check.Open();
        Assert.Equal(3, SchemaTwoStore.VersionOf(check));
    }

    static void Execute(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction, string text)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
