/*
 * Runs many threads against one PostgreSQL store to check what only shows under contention. Each
 * test creates a schema, registers its players, posts from a parallel loop and then, with the
 * posts finished, reads the board back on one thread. The schema is dropped in a finally block,
 * after the store declared inside the try has been disposed.
 */
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using ShadowShot.Platform.Tests.GameServices.Store;
using ShadowShot.Services.Storage;

namespace ShadowShot.Services.Tests.Storage;

/// <summary>Posts at once on a database server: none fails, and the counts behind the ranks stay right.</summary>
[NeedsPostgres]
public sealed class PostgresConcurrencyTests
{
    [StoreFact]
    public void Many_players_raising_their_bests_at_once_across_bucket_edges_never_deadlock()
    {
        var connection = PostgresServer.NewSchema(out var schema);
        try
        {
            using var store = PostgresScoreStore.Open(connection, StoreFixture.Boards);
            const int players = 16;
            for (var i = 0; i < players; i++) store.RegisterPlayer(StoreFixture.Id(i), $"Player {i}");
            var best = new long[players];
            // Each player climbs from around one bucket edge past the next, in small random steps, all at once: their
            // old and new scores interleave in the same few count rows, where a post that takes them out of order meets another.
            Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = players }, i =>
            {
                // Seeded by player index, so each player's scores are the same on every run and
                // only the interleaving varies. A start of 200 to 239 plus 60 steps of 1 to 6 ends
                // between 260 and 599. Every step is at least 1, so each post must be a new best.
                var random = new Random(i);
                var score = 200L + random.Next(40);
                for (var step = 0; step < 60; step++)
                {
                    score += 1 + random.Next(6);
                    Assert.Equal(PostOutcome.NewBest, store.ReportScore(StoreFixture.Id(i), StoreFixture.Level, score));
                }
                best[i] = score;
            });

            var rows = store.LoadScores(StoreFixture.Level, LeaderboardStart.TopScores, 100, LeaderboardCollection.Public, null)!.Rows;
            Assert.Equal(best.OrderDescending(), rows.Select(r => r.Score));
            // Players may end on equal scores, yet the ranks must still run from 1 to 16 with no
            // gap or shared place.
            Assert.Equal(Enumerable.Range(1, players).Select(r => (long)r), rows.Select(r => r.Rank));
            foreach (var row in rows)
            {
                var centred = store.LoadScores(StoreFixture.Level, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, row.PlayerId)!;
                // Asks for the rank a second way, centred on the player, which must agree with the
                // row's place in the top list.
                Assert.Equal(row.Rank, centred.Player!.Rank);
            }
        }
        finally
        {
            PostgresServer.DropSchema(schema);
        }
    }

    [StoreFact]
    public void Players_posting_one_proof_at_once_leave_it_with_one_of_them()
    {
        var connection = PostgresServer.NewSchema(out var schema);
        try
        {
            using var store = PostgresScoreStore.Open(connection, StoreFixture.Boards);
            const int players = 12;
            for (var i = 0; i < players; i++) store.RegisterPlayer(StoreFixture.Id(i), $"Player {i}");
            var outcomes = new PostOutcome[players];
            // Holds every thread until all 12 have arrived, so the posts start together. The
            // loop's degree of parallelism must not be lower than this count, or the barrier would
            // never open.
            using var go = new Barrier(players);
            Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = players }, i =>
            {
                go.SignalAndWait();
                // Score and proof are the same for everyone, so only the order of arrival picks
                // the winner. Each thread writes only its own slot, so the array needs no lock.
                outcomes[i] = store.ReportScore(StoreFixture.Id(i), StoreFixture.Level, 9000, "one-proof");
            });

            Assert.Equal(1, outcomes.Count(o => o == PostOutcome.NewBest));
            Assert.Equal(players - 1, outcomes.Count(o => o == PostOutcome.CopiedProof));
            var row = Assert.Single(store.LoadScores(StoreFixture.Level, LeaderboardStart.TopScores, 100, LeaderboardCollection.Public, null)!.Rows);
            // The index of the one NewBest is the winner's number, so the stored row must belong
            // to the player who was told so.
            Assert.Equal(StoreFixture.Id(Array.IndexOf(outcomes, PostOutcome.NewBest)), row.PlayerId);
            Assert.Equal(1, store.CountScores(StoreFixture.Level));
        }
        finally
        {
            PostgresServer.DropSchema(schema);
        }
    }
}
