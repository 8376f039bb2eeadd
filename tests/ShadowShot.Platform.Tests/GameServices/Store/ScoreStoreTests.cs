/*
 * Runs the score store's rules as one set of cases: bests, proofs, ranges, ranks and ties, paging
 * with tokens, friends, names and imports. The fixture owns the store; a derived class can hand in
 * another fixture through the protected constructor and inherit the cases unchanged. A test of the
 * boards registers or seeds players, posts or imports, and reads back through LoadScores, often
 * comparing rows, ranks and counts together, because a rank or count that disagrees with the rows
 * is a fault that the rows alone would hide. Ties go to the earlier record, so the order of posts
 * in a test matters.
 */
using ShadowShot.Platform.GameServices;
using ShadowShot.Platform.GameServices.Store;
using static ShadowShot.Platform.Tests.GameServices.Store.StoreFixture;

namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>The store's rules, on the embedded engine here; the server's tests run the same cases on PostgreSQL.</summary>
public class ScoreStoreTests : IDisposable
{
    readonly StoreFixture fixture;

    /// <summary>
    /// The one public constructor, as xUnit asks of a test class; it serves when these cases run
    /// directly. A derived class goes past it to the protected one with its own fixture.
    /// </summary>
    public ScoreStoreTests()
        : this(new StoreFixture())
    {
    }

    protected ScoreStoreTests(StoreFixture fixture) => this.fixture = fixture;

    ScoreStore Store => fixture.Store;

    /// <summary>
    /// xUnit makes an instance per test and calls this after it, so this class ends the fixture
    /// even when a derived class made it.
    /// </summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) fixture.Dispose();
    }

    /// <summary>
    /// A post must be strictly greater to count: 5000 after 5000 is NotBetter. 4000, 9000, 8000
    /// gives NewBest, NewBest, NotBetter and leaves 9000. The last row also shows that both ends of
    /// the level board's range, 0 and 10000, are accepted, and that a first score of 0 is a best.
    /// </summary>
    [StoreTheory]
    [InlineData(new long[] { 5000 }, new[] { PostOutcome.NewBest }, 5000)]
    [InlineData(new long[] { 5000, 4000 }, new[] { PostOutcome.NewBest, PostOutcome.NotBetter }, 5000)]
    [InlineData(new long[] { 5000, 5000 }, new[] { PostOutcome.NewBest, PostOutcome.NotBetter }, 5000)]
    [InlineData(new long[] { 4000, 9000, 8000 }, new[] { PostOutcome.NewBest, PostOutcome.NewBest, PostOutcome.NotBetter }, 9000)]
    [InlineData(new long[] { 0, 10000 }, new[] { PostOutcome.NewBest, PostOutcome.NewBest }, 10000)]
    public void A_board_keeps_each_players_best_only(long[] posts, PostOutcome[] outcomes, long best)
    {
        Store.RegisterPlayer("me", "Me");
        Assert.Equal(outcomes, posts.Select(score => Store.ReportScore("me", Level, score)));
        var page = Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, "me")!;
        var row = Assert.Single(page.Rows);
        Assert.Equal(best, row.Score);
        Assert.Equal(row, page.Player);
        Assert.Equal(1, Store.CountScores(Level));
    }

    [StoreFact]
    public void A_best_and_a_sum_of_bests_are_read_for_one_player_only()
    {
        Store.RegisterPlayer("ann", "Ann");
        Store.RegisterPlayer("bob", "Bob");
        Store.ReportScore("ann", Level, 7000);
        Store.ReportScore("ann", Total, 100);
        Store.ReportScore("bob", Level, 9000);
        // Bob has no score on Total, which reads as null and not as 0, a score a player can really
        // have. A sum, in contrast, takes a missing best, an unknown player or an unknown board as
        // 0.
        Assert.Equal((7000L, 9000L, (long?)null), (Store.BestOf(Level, "ann"), Store.BestOf(Level, "bob"), Store.BestOf(Total, "bob")));
        Assert.Null(Store.BestOf("no-such-board", "ann"));
        Assert.Equal(7100, Store.SumOfBests("ann", [Level, Total]));
        Assert.Equal(7000, Store.SumOfBests("ann", [Level, "no-such-board"]));
        Assert.Equal(0, Store.SumOfBests("nobody", [Level, Total]));
        Assert.Equal(0, Store.SumOfBests("ann", []));
        // Values reach SQL as parameters: a board named like SQL is only a name.
        Assert.Equal(0, Store.SumOfBests("ann", ["x') OR 1=1 --"]));
    }

    [StoreFact]
    public void A_proof_proves_one_players_best_on_a_board_and_a_copy_changes_nothing()
    {
        Store.RegisterPlayer("ann", "Ann");
        Store.RegisterPlayer("bob", "Bob");
        Assert.Equal(PostOutcome.NewBest, Store.ReportScore("ann", Level, 9000, "proof-1"));
        Assert.Equal(PostOutcome.CopiedProof, Store.ReportScore("bob", Level, 9000, "proof-1"));
        // A copier's post that would not beat their own best is no new best, so no proof is asked of it.
        Assert.Equal(PostOutcome.NewBest, Store.ReportScore("bob", Level, 5000, "proof-2"));
        Assert.Equal(PostOutcome.NotBetter, Store.ReportScore("bob", Level, 4000, "proof-1"));
        // The same input on another board is another proof; the owner's own proof is theirs again.
        Assert.Equal(PostOutcome.NewBest, Store.ReportScore("bob", Total, 9000, "proof-1"));
        Assert.Equal(PostOutcome.NewBest, Store.ReportScore("ann", Level, 9500, "proof-1"));

        // Bob's refused 9000 must leave no trace: his row stays at 5000, and the count of 2 shows
        // one record for each player.
        var rows = Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!.Rows;
        Assert.Equal([("ann", 9500L), ("bob", 5000L)], rows.Select(r => (r.PlayerId, r.Score)));
        Assert.Equal(2, Store.CountScores(Level));
    }

    /// <summary>
    /// The upper bounds here sit one past the accepted ends: 10001 on Level, 150001 on Total. The
    /// stranger's 9999 is in range on a known board, so the unknown player is the one reason left
    /// for refusing it.
    /// </summary>
    [StoreTheory]
    [InlineData("me", Level, -1, PostOutcome.OutOfRange)]
    [InlineData("me", Level, 10001, PostOutcome.OutOfRange)]
    [InlineData("me", Total, 150001, PostOutcome.OutOfRange)]
    [InlineData("me", Total, long.MinValue, PostOutcome.OutOfRange)]
    [InlineData("me", "no-such-board", 100, PostOutcome.UnknownBoard)]
    [InlineData("stranger", Level, 9999, PostOutcome.UnknownPlayer)]
    public void A_refused_post_changes_nothing(string player, string board, long score, PostOutcome expected)
    {
        // Both boards start with a 3000, so a post written in spite of its refusal, or to the
        // wrong board, would show in one of the two pages.
        Store.RegisterPlayer("me", "Me");
        Store.ReportScore("me", Level, 3000);
        Store.ReportScore("me", Total, 3000);

        Assert.Equal(expected, Store.ReportScore(player, board, score));

        foreach (var known in new[] { Level, Total })
        {
            var page = Store.LoadScores(known, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!;
            Assert.Equal(("me", 3000L), (Assert.Single(page.Rows).PlayerId, page.Rows[0].Score));
        }
    }

    [StoreFact]
    public void The_total_board_takes_scores_up_to_its_own_range()
    {
        Store.RegisterPlayer("me", "Me");
        Assert.Equal(PostOutcome.NewBest, Store.ReportScore("me", Total, 150000));
        Assert.Equal(PostOutcome.OutOfRange, Store.ReportScore("me", Level, 150000));
    }

    [StoreFact]
    public void Ranks_run_without_gaps_by_score_and_ties_go_to_the_earlier_record()
    {
        // p000 … p005 post in this order; p001, p003 and p004 tie at 700 and keep the order they reached it in.
        fixture.Seed(Level, 500, 700, 900, 700, 700, 100);
        // p004 posts 700 again: no change, it keeps its earlier record.
        Assert.Equal(PostOutcome.NotBetter, Store.ReportScore(Id(4), Level, 700));
        // p005 rises to 700 now: it ties, but it is the latest record of that score.
        Assert.Equal(PostOutcome.NewBest, Store.ReportScore(Id(5), Level, 700));

        // Tied players get ranks of their own, not a shared one. After p005's rise the scores are
        // 900, then 700 four times, then 500: p002 is 1, p001, p003, p004 and p005 are 2 to 5, and
        // p000 is 6.
        var rows = Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!.Rows;
        Assert.Equal([Id(2), Id(1), Id(3), Id(4), Id(5), Id(0)], rows.Select(r => r.PlayerId));
        Assert.Equal([1L, 2, 3, 4, 5, 6], rows.Select(r => r.Rank));
        Assert.Equal("Player 3", rows[2].DisplayName);

        var centred = Store.LoadScores(Level, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, Id(4))!;
        Assert.Equal(4, centred.Player!.Rank);
    }

    /// <summary>
    /// The first rank is rank - 12, held between 1 and 76, the start of the last full page (100 -
    /// 25 + 1); the place is the rank minus that first rank. Rank 50 gives 38 and place 12; rank 2
    /// would give -10, so 1 and place 1; rank 89 would give 77, so 76 and place 13.
    /// </summary>
    public static TheoryData<int, long, int> CentredPages => new()
    {
        // player's rank on a board of 100, first rank of the 25-row page, the player's place on the page
        { 1, 1, 0 },
        { 2, 1, 1 },
        { 13, 1, 12 },
        { 14, 2, 12 },
        { 50, 38, 12 },
        { 88, 76, 12 },
        { 89, 76, 13 },
        { 99, 76, 23 },
        { 100, 76, 24 },
    };

    [StoreTheory]
    [MemberData(nameof(CentredPages))]
    public void A_player_centred_page_keeps_the_player_in_the_middle_or_fills_up_at_either_end(int rank, long firstRank, int place)
    {
        // p000 has the best score, p099 the lowest: rank r is player r-1.
        fixture.Seed(Level, Enumerable.Range(0, 100).Select(i => 10000L - i * 10).ToArray());
        // Scores fall by 10 from 10000 to 9010 without a tie, so the rank depends on the score
        // alone: rank 50 is p049 with 9510.
        var me = Id(rank - 1);

        var page = Store.LoadScores(Level, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, me)!;

        Assert.Equal(25, page.Rows.Count);
        Assert.Equal(firstRank, page.Rows[0].Rank);
        Assert.Equal(Enumerable.Range((int)firstRank, 25).Select(r => (long)r), page.Rows.Select(r => r.Rank));
        Assert.Equal(me, page.Rows[place].PlayerId);
        Assert.Equal(rank, page.Player!.Rank);
        // A token is due just when ranks remain below the page: from 38 the page ends at 62 and
        // has one; from 76 it ends at 100 and has none.
        Assert.Equal(firstRank + 24 < 100, page.NextPageToken is not null);
        Assert.Equal(100, page.Total);
    }

    [StoreFact]
    public void A_player_centred_page_of_a_player_without_a_score_is_the_top_page()
    {
        fixture.Seed(Level, 300, 200, 100);
        Store.RegisterPlayer("new", "New");
        var page = Store.LoadScores(Level, LeaderboardStart.PlayerCentered, 2, LeaderboardCollection.Public, "new")!;
        Assert.Equal([Id(0), Id(1)], page.Rows.Select(r => r.PlayerId));
        Assert.Null(page.Player);
        Assert.NotNull(page.NextPageToken);
    }

    [StoreTheory]
    [InlineData(LeaderboardStart.TopScores, null)]
    [InlineData(LeaderboardStart.PlayerCentered, "p500")]
    public void Paging_through_a_thousand_records_gives_each_once_in_rank_order(LeaderboardStart start, string? requester)
    {
        // Many ties across bucket edges: 1,000 players on 37 different scores around 256 and 512.
        var scores = Enumerable.Range(0, 1000).Select(i => 230L + (i * 7919 % 37) * 9).ToArray();
        // 7919 leaves 1 when divided by 37, so the scores run 230, 239, 248 and on to 554, then
        // start again at player 37. Each score is thus shared by 27 or 28 players, who must keep
        // the order of the import.
        Store.ImportBests(Level, scores.Select((s, i) => (Id(i), $"Player {i}", s)));
        var expected = Enumerable.Range(0, 1000).OrderByDescending(i => scores[i]).ThenBy(i => i).Select(Id).ToList();

        var rows = fixture.AllRows(Level, start, requester);

        // From a player-centred start the pages run from the first row of that page down to the end.
        var from = start == LeaderboardStart.TopScores ? 0 : (int)rows[0].Rank - 1;
        // Ranks start at 1, hence the minus one for the number of records to skip. Comparing the
        // whole rest, with unbroken ranks, catches a record lost or repeated where two pages meet.
        Assert.Equal(expected.Skip(from), rows.Select(r => r.PlayerId));
        Assert.Equal(Enumerable.Range(from + 1, 1000 - from).Select(r => (long)r), rows.Select(r => r.Rank));
    }

    /// <summary>
    /// Scores around multiples of 256, the bucket width in SchemaTwoStore's layout: score / 256
    /// puts 255 in bucket 0, 256 and 511 in 1, 512 and 767 in 2, and 768 in 3.
    /// </summary>
    static readonly long[] EdgeScores = [255, 256, 257, 511, 512, 513, 767, 768];

    [StoreFact]
    public void Ranks_agree_with_a_plain_sort_after_many_posts_that_move_scores_across_buckets()
    {
        var random = new Random(7);
        // A plain model of the board to hold the store against: a player's best and the number of
        // the post that reached it. Order changes only with a better score, so repeating an equal
        // score keeps the older place in a tie.
        var best = new Dictionary<string, (long Score, int Order)>();
        for (var i = 0; i < 40; i++) Store.RegisterPlayer(Id(i), $"Player {i}");
        for (var post = 0; post < 400; post++)
        {
            var player = Id(random.Next(40));
            // Half the posts land on or next to a bucket's edge, where a count is easiest to get wrong.
            var score = random.Next(2) == 0 ? EdgeScores[random.Next(EdgeScores.Length)] : random.Next(200, 800);
            var outcome = Store.ReportScore(player, Level, score);
            var better = !best.TryGetValue(player, out var old) || score > old.Score;
            Assert.Equal(better ? PostOutcome.NewBest : PostOutcome.NotBetter, outcome);
            if (better) best[player] = (score, post);
        }

        var expected = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Order).Select(b => b.Key).ToList();
        Assert.Equal(expected, fixture.AllRows(Level, LeaderboardStart.TopScores, null, 7, 6).Select(r => r.PlayerId));
        foreach (var (player, rank) in expected.Select((p, i) => (p, i + 1L)))
        {
            var page = Store.LoadScores(Level, LeaderboardStart.PlayerCentered, 5, LeaderboardCollection.Public, player)!;
            Assert.Equal(rank, page.Player!.Rank);
            Assert.Equal(player, page.Rows.Single(r => r.Rank == rank).PlayerId);
        }
    }

    [StoreFact]
    public async Task Posts_awaited_at_once_first_posts_of_one_player_among_them_keep_each_best_and_the_counts_right()
    {
        const int players = 12;
        for (var i = 0; i < players; i++) await Store.RegisterPlayerAsync(Id(i), $"Player {i}");
        // Each task writes its own slot, and the slots are read after the outer WhenAll, so the
        // array needs no lock.
        var posted = new long[players][];
        // Every player posts in waves of four at once, from the first wave (whose posts race to make the player's row)
        // on; the scores cross the bucket edges at 256, 512 and 768, where two posts share and trade count rows.
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            // One Random per player: a seeded instance is not thread-safe, and the seed i gives a
            // player the same posts on each run, though not the order in which they meet those of
            // others.
            var random = new Random(i);
            posted[i] = Enumerable.Range(0, 24).Select(_ => random.Next(2) == 0 ? EdgeScores[random.Next(EdgeScores.Length)] : 200L + random.Next(600)).ToArray();
            foreach (var wave in posted[i].Chunk(4))
            {
                var outcomes = await Task.WhenAll(wave.Select(score => Store.ReportScoreAsync(Id(i), Level, score)));
                // Within a wave any post may land first: 300 before 500 gives two new bests, 500
                // before 300 gives one. So either outcome passes, and a post refused for another
                // reason does not.
                Assert.All(outcomes, outcome => Assert.True(outcome is PostOutcome.NewBest or PostOutcome.NotBetter, $"{outcome}"));
            }
        })));

        var rows = (await Store.LoadScoresAsync(Level, LeaderboardStart.TopScores, 100, LeaderboardCollection.Public, null))!.Rows;
        // Players are not compared here, because the order of a tie depends on the race. The
        // scores do not: the highest of a player's 24 posts must win however they interleave.
        Assert.Equal(posted.Select(p => p.Max()).OrderDescending(), rows.Select(r => r.Score));
        Assert.Equal(Enumerable.Range(1, players).Select(r => (long)r), rows.Select(r => r.Rank));
        Assert.Equal(players, Store.CountScores(Level));
        foreach (var row in rows)
        {
            // The rank found for one player must match that player's place in the full list; a
            // count lost or added twice in the race could set them apart.
            var centred = (await Store.LoadScoresAsync(Level, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, row.PlayerId))!;
            Assert.Equal((row.Rank, row.Score), (centred.Player!.Rank, centred.Player.Score));
            Assert.Equal(row.Score, await Store.BestOfAsync(Level, row.PlayerId));
        }
    }

    [StoreFact]
    public void The_social_collection_is_the_player_and_the_friends_they_added_ranked_among_themselves()
    {
        fixture.Seed(Level, 900, 800, 700, 600, 500);
        Assert.Equal(FriendOutcome.Added, Store.AddFriend(Id(3), Id(1)));
        Assert.Equal(FriendOutcome.Added, Store.AddFriend(Id(3), Id(4)));

        var page = Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Social, Id(3))!;
        // Ranks are counted among these three: p001, p003 and p004 are 2, 4 and 5 on the public
        // board but 1, 2 and 3 here.
        Assert.Equal([(1L, Id(1)), (2, Id(3)), (3, Id(4))], page.Rows.Select(r => (r.Rank, r.PlayerId)));
        Assert.Equal(2, page.Player!.Rank);
        Assert.Equal(3, page.Total);

        // One way: p001 did not add p003.
        var theirs = Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Social, Id(1))!;
        Assert.Equal([Id(1)], theirs.Rows.Select(r => r.PlayerId));

        var paged = fixture.AllRows(Level, LeaderboardStart.PlayerCentered, Id(3), 1, 1, LeaderboardCollection.Social);
        Assert.Equal([Id(3), Id(4)], paged.Select(r => r.PlayerId));
    }

    [StoreFact]
    public void Adding_a_friend_says_what_happened()
    {
        Store.RegisterPlayer("a", "A");
        Store.RegisterPlayer("b", "B");
        Assert.Equal(FriendOutcome.Added, Store.AddFriend("a", "b"));
        Assert.Equal(FriendOutcome.AlreadyFriends, Store.AddFriend("a", "b"));
        Assert.Equal(FriendOutcome.Self, Store.AddFriend("a", "a"));
        Assert.Equal(FriendOutcome.UnknownPlayer, Store.AddFriend("a", "nobody"));
        // Either side may be the unknown one. The refused calls leave nothing: a's list still
        // holds b alone, and the repeated call added no second entry.
        Assert.Equal(FriendOutcome.UnknownPlayer, Store.AddFriend("nobody", "a"));
        Assert.Equal(["b"], Store.FriendsOf("a"));
        Assert.Empty(Store.FriendsOf("b"));
    }

    [StoreFact]
    public void A_social_page_of_nobody_is_empty()
    {
        fixture.Seed(Level, 900);
        // Without a player there is nobody to rank, so the answer is an empty page, although the
        // board has a record; null is what an unknown board gets.
        var page = Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Social, null)!;
        Assert.Empty(page.Rows);
        Assert.Null(page.NextPageToken);
    }

    [StoreTheory]
    [InlineData("")]
    [InlineData("not a token")]
    [InlineData("AQ")]
    [InlineData("AQAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public void A_token_the_store_did_not_give_loads_nothing(string token)
    {
        // There are records to load, so the null below comes from the token and not from an empty
        // board.
        fixture.Seed(Level, 900, 800);
        Assert.Null(Store.LoadMoreScores(token, 10, null));
    }

    [StoreFact]
    public void A_token_works_only_for_the_player_it_was_given_to()
    {
        fixture.Seed(Level, 900, 800, 700);
        Store.AddFriend(Id(0), Id(1));
        Store.AddFriend(Id(0), Id(2));
        var token = Store.LoadScores(Level, LeaderboardStart.TopScores, 1, LeaderboardCollection.Social, Id(0))!.NextPageToken!;

        Assert.Null(Store.LoadMoreScores(token, 10, Id(1)));
        Assert.Null(Store.LoadMoreScores(token, 10, null));
        // The two refused tries do not use the token up: its owner still gets the rest of the
        // list.
        Assert.Equal([Id(1), Id(2)], Store.LoadMoreScores(token, 10, Id(0))!.Rows.Select(r => r.PlayerId));
    }

    [StoreFact]
    public void Loading_an_unknown_board_gives_no_page()
    {
        Assert.Null(Store.LoadScores("no-such-board", LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null));
    }

    /// <summary>
    /// The values lie just outside the range, 0 below and MaxRows + 1 above; the size is refused
    /// with an exception, not cut to fit.
    /// </summary>
    [StoreTheory]
    [InlineData(0)]
    [InlineData(ScoreStore.MaxRows + 1)]
    public void A_page_size_outside_one_to_the_most_is_refused(int rows) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Store.LoadScores(Level, LeaderboardStart.TopScores, rows, LeaderboardCollection.Public, null));

    [StoreFact]
    public void Players_load_by_identifier_in_the_order_asked_once_each_unknown_ones_left_out()
    {
        Store.RegisterPlayer("a", "Ann");
        Store.RegisterPlayer("b", "Bo");
        Store.RegisterPlayer("b", "Bob");
        // b was registered twice and has its later name, Bob. It is asked for twice too and comes
        // back once, at its first place, while the unknown identifier is passed over without an
        // error.
        var players = Store.LoadPlayers(["b", "nobody", "a", "b"]);
        Assert.Equal([new PlayerProfile("b", "Bob"), new PlayerProfile("a", "Ann")], players);
        Assert.Empty(Store.LoadPlayers([]));
        Assert.Equal([new PlayerProfile("a", "Ann")], Store.FindPlayersByName("Ann"));
    }

    [StoreFact]
    public void More_identifiers_than_one_query_holds_still_load()
    {
        var ids = Enumerable.Range(0, 250).Select(Id).ToList();
        foreach (var id in ids) Store.RegisterPlayer(id, id.ToUpperInvariant());
        Assert.Equal(ids, Store.LoadPlayers(ids).Select(p => p.Id));
    }

    [StoreTheory]
    [InlineData("")]
    [InlineData("line\nbreak")]
    [InlineData("an identifier far longer than sixty-four characters is not one that the store keeps")]
    public void Identifiers_and_names_that_make_no_sense_are_refused(string text)
    {
        // The text is tried as identifier beside a good name and then as name beside a good
        // identifier, so each exception has one cause.
        Assert.Throws<ArgumentException>(() => Store.RegisterPlayer(text, "Name"));
        Assert.Throws<ArgumentException>(() => Store.RegisterPlayer("id", text));
    }

    [StoreTheory]
    [MemberData(nameof(PlayerNameCases.All), MemberType = typeof(PlayerNameCases))]
    public void A_display_name_is_kept_as_given_when_it_shows_and_refused_with_its_reason_when_not(string what, string name, string? refusal)
    {
        if (refusal is null)
        {
            Store.RegisterPlayer("p", name);
            // The == operator compares char by char, so a name that was trimmed or normalised
            // would fail: " Ann " keeps its spaces, and an accent given as a combining mark stays
            // one.
            Assert.True(name == Store.LoadPlayers(["p"]).Single().DisplayName, what);
            Assert.Equal(["p"], Store.FindPlayersByName(name).Select(p => p.Id));
            return;
        }
        // Player p exists first, so that a refused change of name can be seen to leave "Before" in
        // place.
        Store.RegisterPlayer("p", "Before");
        var error = Assert.Throws<ArgumentException>(() => Store.RegisterPlayer("p", name));
        Assert.Contains(refusal, error.Message, StringComparison.Ordinal);
        // An import carries names too and must refuse the same ones; afterwards neither the player
        // q nor the score of 100 may remain.
        Assert.Throws<ArgumentException>(() => Store.ImportBests(Level, [("q", name, 100)]));
        Assert.Equal([("p", "Before")], Store.LoadPlayers(["p", "q"]).Select(p => (p.Id, p.DisplayName)));
        Assert.Equal(0, Store.CountScores(Level));
    }

    [StoreTheory]
    [MemberData(nameof(PlayerNameCases.Malformed), MemberType = typeof(PlayerNameCases))]
    public void A_display_name_that_is_not_well_formed_text_is_refused(string what, int[] units)
    {
        var error = Assert.Throws<ArgumentException>(() => Store.RegisterPlayer("p", PlayerNameCases.Text(units)));
        Assert.True(error.Message.Contains("is not well-formed text", StringComparison.Ordinal), what);
        Assert.Empty(Store.LoadPlayers(["p"]));
    }

    [StoreFact]
    public void Importing_keeps_the_best_of_each_player_and_counts_match_the_rows()
    {
        // The result counts the entries that changed something: a's 300 and b's 500 are first
        // bests, a's 200 is below 300, and a's 600 beats it, which makes 3.
        var changed = Store.ImportBests(Level, [("a", "A", 300), ("b", "B", 500), ("a", "A", 200), ("a", "A", 600)]);
        Assert.Equal(3, changed);
        var rows = Store.LoadScores(Level, LeaderboardStart.TopScores, 25, LeaderboardCollection.Public, null)!.Rows;
        Assert.Equal([("a", 600L), ("b", 500L)], rows.Select(r => (r.PlayerId, r.Score)));
        // A post after the import ties with b later than b: it ranks after.
        Store.RegisterPlayer("c", "C");
        Store.ReportScore("c", Level, 500);
        // a has 600, b and c have 500 and b's is earlier, so c is third; the total must cover the
        // two imported records and the posted one alike.
        var page = Store.LoadScores(Level, LeaderboardStart.PlayerCentered, 25, LeaderboardCollection.Public, "c")!;
        Assert.Equal(3, page.Player!.Rank);
        Assert.Equal(3, page.Total);
    }
}
