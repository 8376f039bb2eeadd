using System.Data.Common;

namespace ShadowShot.Platform.GameServices.Store;

/// <summary>
/// The leaderboards: each player's best score on each board, ranked, paged, with the players' names and friends.
/// The same store serves the game's embedded boards and the score server; <see cref="ScoreDatabase"/> is the engine.
/// </summary>
/// <remarks>
/// <para><b>Best only.</b> A board keeps one row per player, their best. A post that is not higher changes nothing,
/// so a tie keeps the earlier record.</para>
/// <para><b>Ranks</b> are 1, 2, 3 … without gaps or shared places: by score, highest first, and between equal scores
/// the earlier record first. Counts per score and per bucket of <see cref="ScoreSchema.BucketWidth"/> scores are kept
/// beside the rows, so a rank is a sum over a few hundred counts plus the equal scores recorded earlier, whatever the
/// size of the board.</para>
/// <para><b>Pages</b> run in rank order. A top page starts at rank 1; a player-centred page keeps the player's row
/// near its middle (and is the top page when the player has no score). A page's next-page token continues right
/// after its last row, so paging a board that does not change meanwhile gives every row once. The social collection
/// is the player and the players they added as friends, ranked among themselves.</para>
/// <para><b>Refusals</b> (unknown board, score out of range, unknown player) are outcomes and change nothing; faults
/// of the database are <see cref="ScoreStoreException"/>s. Every value reaches SQL as a parameter.</para>
/// <para><b>Two ways to call.</b> Each operation comes blocking (the game calls it from its one worker, off the frame
/// thread) and asynchronous (<c>…Async</c>, with a cancellation token: the score server awaits it, holding no thread
/// while it waits for the database). Both run one code; they differ only in how they wait.</para>
/// <para>Thread-safe as far as its <see cref="ScoreDatabase"/> is.</para>
/// </remarks>
public sealed class ScoreStore : IDisposable
{
    /// <summary>Most rows one page may ask for.</summary>
    public const int MaxRows = 100;

    /// <summary>Longest player or board identifier, and longest display name, in characters.</summary>
    public const int MaxIdentifierLength = 64;

    const string RowColumns = "player, score, seq, recorded_at";

    const string PlayerRowSql = "SELECT " + RowColumns + " FROM scores WHERE board = @board AND player = @player";

    const string TopSql = "SELECT " + RowColumns + " FROM scores WHERE board = @board ORDER BY score DESC, seq LIMIT @n";

    // The rows after (score, seq) in rank order are the equal scores recorded later, then the lower scores; the rows
    // before it, nearest first, the equal scores recorded earlier, then the higher scores. Each half is one range of
    // the rank index, read as far as the page needs (one OR, or a join, would make the engine sort the range).
    const string AfterEqualSql = "SELECT " + RowColumns + " FROM scores WHERE board = @board AND score = @score AND seq > @seq ORDER BY seq LIMIT @n";

    const string AfterLowerSql = "SELECT " + RowColumns + " FROM scores WHERE board = @board AND score < @score ORDER BY score DESC, seq LIMIT @n";

    const string BeforeEqualSql = "SELECT " + RowColumns + " FROM scores WHERE board = @board AND score = @score AND seq < @seq ORDER BY seq DESC LIMIT @n";

    const string BeforeHigherSql = "SELECT " + RowColumns + " FROM scores WHERE board = @board AND score > @score ORDER BY score, seq DESC LIMIT @n";

    const string RankSql =
        "SELECT (SELECT COALESCE(SUM(records), 0) FROM bucket_counts WHERE board = @board AND bucket > @bucket), " +
        "(SELECT COALESCE(SUM(records), 0) FROM score_counts WHERE board = @board AND score > @score AND score < @bucketEnd), " +
        "(SELECT COUNT(*) FROM scores WHERE board = @board AND score = @score AND seq < @seq)";

    const string TotalSql = "SELECT COALESCE(SUM(records), 0) FROM bucket_counts WHERE board = @board";

    const string SocialSql =
        "SELECT " + RowColumns + " FROM scores WHERE board = @board " +
        "AND (player = @player OR player IN (SELECT friend FROM friends WHERE player = @player)) ORDER BY score DESC, seq";

    readonly ScoreDatabase database;
    readonly TimeProvider clock;
    readonly Dictionary<string, BoardDefinition> boards = new(StringComparer.Ordinal);

    ScoreStore(ScoreDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
    }

    /// <summary>
    /// Opens a store on <paramref name="database"/>: creates or migrates its schema and records
    /// <paramref name="boardDefinitions"/> (adding new boards, updating the ranges of known ones). The store takes
    /// over the database and disposes it. Throws <see cref="ScoreStoreException"/> when the database cannot be used.
    /// </summary>
    public static ScoreStore Open(ScoreDatabase database, IEnumerable<BoardDefinition> boardDefinitions, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(boardDefinitions);
        var store = new ScoreStore(database, clock ?? TimeProvider.System);
        try
        {
            store.Prepare(boardDefinitions.ToList());
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Where the data lives, for messages.</summary>
    public string Location => database.Location;

    /// <summary>The boards the store keeps, by identifier.</summary>
    public IReadOnlyDictionary<string, BoardDefinition> Boards => boards;

    void Prepare(List<BoardDefinition> definitions)
    {
        try
        {
            Sql.Completed(database.Write(connection => Prepare(new SqlSession(connection, null, false, CancellationToken.None), definitions),
                async: false, CancellationToken.None));
        }
        catch (DbException e)
        {
            throw Fault("open", e);
        }
    }

    async ValueTask<int> Prepare(SqlSession session, List<BoardDefinition> definitions)
    {
        await ScoreSchema.Migrate(session, database);
        var transaction = await session.Begin();
        try
        {
            foreach (var board in definitions)
            {
                await Sql.Execute(session.In(transaction),
                    "INSERT INTO boards (id, min_score, max_score) VALUES (@id, @min, @max) " +
                    "ON CONFLICT (id) DO UPDATE SET min_score = excluded.min_score, max_score = excluded.max_score",
                    ("@id", board.Id), ("@min", board.MinScore), ("@max", board.MaxScore));
            }
            await session.Commit(transaction);
        }
        finally
        {
            await session.End(transaction);
        }
        var known = await Sql.Rows(session, "SELECT id, min_score, max_score FROM boards",
            reader => (Id: reader.GetString(0), Min: Sql.ToLong(reader.GetValue(1)), Max: Sql.ToLong(reader.GetValue(2))));
        foreach (var (id, min, max) in known)
        {
            if (id.Length is 0 or > MaxIdentifierLength || min < 0 || max < min)
                throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {database.Location} holds a board that makes no sense ({id}: {min} to {max})");
            boards[id] = new BoardDefinition(id, min, max);
        }
        return known.Count;
    }

    /// <summary>Adds the player, or gives a known one their new display name. A name that <see cref="PlayerNames"/>
    /// refuses throws <see cref="ArgumentException"/> and changes nothing.</summary>
    public void RegisterPlayer(string playerId, string displayName) => Sql.Completed(Register(playerId, displayName, false, CancellationToken.None));

    /// <inheritdoc cref="RegisterPlayer"/>
    public Task RegisterPlayerAsync(string playerId, string displayName, CancellationToken cancel = default) =>
        Register(playerId, displayName, true, cancel).AsTask();

    ValueTask<int> Register(string playerId, string displayName, bool async, CancellationToken cancel)
    {
        CheckIdentifier(playerId, nameof(playerId));
        CheckDisplayName(displayName);
        return Write("register a player", session => Sql.Execute(session,
            "INSERT INTO players (id, display_name) VALUES (@id, @name) ON CONFLICT (id) DO UPDATE SET display_name = excluded.display_name",
            ("@id", playerId), ("@name", displayName)), async, cancel);
    }

    /// <summary>
    /// Posts <paramref name="score"/> as the player's result on the board. It becomes their best when they have none
    /// there or it is higher; otherwise nothing changes. Unknown boards and players, and scores outside the board's
    /// range, are refused and change nothing. A new best that comes with <paramref name="proofDigest"/> (the digest of
    /// the input of the replay that proved it) is refused as <see cref="PostOutcome.CopiedProof"/> when that proof
    /// already proved another player's best on the board; else the proof is kept with the best, in one transaction.
    /// </summary>
    public PostOutcome ReportScore(string playerId, string boardId, long score, string? proofDigest = null) =>
        Sql.Completed(Post(playerId, boardId, score, proofDigest, false, CancellationToken.None));

    /// <inheritdoc cref="ReportScore"/>
    public Task<PostOutcome> ReportScoreAsync(string playerId, string boardId, long score, string? proofDigest = null, CancellationToken cancel = default) =>
        Post(playerId, boardId, score, proofDigest, true, cancel).AsTask();

    ValueTask<PostOutcome> Post(string playerId, string boardId, long score, string? proofDigest, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(boardId);
        if (!boards.TryGetValue(boardId, out var board)) return ValueTask.FromResult(PostOutcome.UnknownBoard);
        if (!board.Accepts(score)) return ValueTask.FromResult(PostOutcome.OutOfRange);
        return Write("post a score", session => Post(session, playerId, boardId, score, proofDigest), async, cancel);
    }

    async ValueTask<PostOutcome> Post(SqlSession session, string playerId, string boardId, long score, string? proofDigest)
    {
        if (await Sql.Long(session, "SELECT 1 FROM players WHERE id = @player", ("@player", playerId)) is null)
            return PostOutcome.UnknownPlayer;
        var best = await Sql.Long(session,
            "SELECT score FROM scores WHERE board = @board AND player = @player" + database.LockRowSuffix,
            ("@board", boardId), ("@player", playerId));
        if (best >= score) return PostOutcome.NotBetter;
        if (proofDigest is not null)
        {
            // Taken first, before any count moves: of two players posting one proof at once, the second waits here
            // for the first to end, then finds it taken.
            var taken = await Sql.Execute(session,
                "INSERT INTO proofs (board, digest, player) VALUES (@board, @digest, @player) ON CONFLICT (board, digest) DO NOTHING",
                ("@board", boardId), ("@digest", proofDigest), ("@player", playerId));
            if (taken == 0
                && await Sql.Text(session, "SELECT player FROM proofs WHERE board = @board AND digest = @digest",
                    ("@board", boardId), ("@digest", proofDigest)) != playerId)
                return PostOutcome.CopiedProof;
        }

        // The record number: from the engine's sequence, taken in the write itself without a lock; or from the counter
        // row, which the post holds until it ends (on an engine whose writer has the database to itself, that waits
        // for nobody).
        (string Name, object Value)[] row = [("@board", boardId), ("@player", playerId), ("@score", score), ("@at", clock.GetUtcNow().ToUnixTimeMilliseconds())];
        var record = "@seq";
        if (database.RecordSequence is { } sequence)
        {
            record = $"nextval('{sequence}')";
        }
        else
        {
            var seq = await Sql.Long(session, "UPDATE record_counter SET value = value + 1 RETURNING value")
                      ?? throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {database.Location} has no record counter");
            row = [.. row, ("@seq", seq)];
        }
        var write = best is null
            ? $"INSERT INTO scores (board, player, score, seq, recorded_at) VALUES (@board, @player, @score, {record}, @at)"
            : $"UPDATE scores SET score = @score, seq = {record}, recorded_at = @at WHERE board = @board AND player = @player";
        // The row and the counts go together, in one round trip on an engine that takes a batch.
        await Sql.ExecuteAll(session, [(write, row), .. Recount(boardId, best, score)]);
        return PostOutcome.NewBest;
    }

    static readonly (string Table, string Key, long Width)[] CountTables = [("score_counts", "score", 1L), ("bucket_counts", "bucket", ScoreSchema.BucketWidth)];

    /// <summary>The statements that move a record from <paramref name="from"/> (null: a new record) to the higher
    /// <paramref name="to"/> in the counts, in the order they must run. Every post takes the count rows in one order, the score counts before the bucket counts and the
    /// lower score first within each, so two posts at once on an engine with row locks can never deadlock. A move within
    /// one bucket leaves that bucket's count alone: it does not change, and a post that does not touch it does not
    /// wait for the others that move through the bucket.</summary>
    static IEnumerable<(string Text, (string Name, object Value)[] Parameters)> Recount(string boardId, long? from, long to)
    {
        foreach (var (table, key, width) in CountTables)
        {
            if (from is long old)
            {
                if (old / width == to / width) continue;
                foreach (var statement in Count(table, key, boardId, old / width, -1)) yield return statement;
            }
            foreach (var statement in Count(table, key, boardId, to / width, +1)) yield return statement;
        }
    }

    static IEnumerable<(string Text, (string Name, object Value)[] Parameters)> Count(string table, string key, string boardId, long value, long delta)
    {
        yield return ($"INSERT INTO {table} (board, {key}, records) VALUES (@board, @key, @delta) " +
                      $"ON CONFLICT (board, {key}) DO UPDATE SET records = {table}.records + excluded.records",
            [("@board", boardId), ("@key", value), ("@delta", delta)]);
        if (delta < 0)
            yield return ($"DELETE FROM {table} WHERE board = @board AND {key} = @key AND records <= 0", [("@board", boardId), ("@key", value)]);
    }

    /// <summary>
    /// A page of up to <paramref name="rows"/> rows of the board, for <paramref name="requester"/> (the player whose
    /// row a player-centred page keeps, whose friends make the social collection; null for nobody). Null when the
    /// board is unknown.
    /// </summary>
    public ScorePage? LoadScores(string boardId, LeaderboardStart start, int rows, LeaderboardCollection collection, string? requester) =>
        Sql.Completed(Load(boardId, start, rows, collection, requester, false, CancellationToken.None));

    /// <inheritdoc cref="LoadScores"/>
    public Task<ScorePage?> LoadScoresAsync(string boardId, LeaderboardStart start, int rows, LeaderboardCollection collection, string? requester,
        CancellationToken cancel = default) =>
        Load(boardId, start, rows, collection, requester, true, cancel).AsTask();

    ValueTask<ScorePage?> Load(string boardId, LeaderboardStart start, int rows, LeaderboardCollection collection, string? requester, bool async,
        CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        CheckRows(rows);
        if (!boards.ContainsKey(boardId)) return ValueTask.FromResult<ScorePage?>(null);
        var place = start == LeaderboardStart.PlayerCentered ? Place.AroundPlayer : Place.Top;
        return Read<ScorePage?>("load scores", async session => collection == LeaderboardCollection.Social
            ? await SocialPage(session, boardId, requester, rows, place, null)
            : await PublicPage(session, boardId, requester, rows, place, null), async, cancel);
    }

    /// <summary>The <paramref name="rows"/> rows after the page that gave <paramref name="nextPageToken"/>. Null when
    /// the token is not one this store gave to <paramref name="requester"/>, or its board is gone.</summary>
    public ScorePage? LoadMoreScores(string nextPageToken, int rows, string? requester) =>
        Sql.Completed(LoadMore(nextPageToken, rows, requester, false, CancellationToken.None));

    /// <inheritdoc cref="LoadMoreScores"/>
    public Task<ScorePage?> LoadMoreScoresAsync(string nextPageToken, int rows, string? requester, CancellationToken cancel = default) =>
        LoadMore(nextPageToken, rows, requester, true, cancel).AsTask();

    ValueTask<ScorePage?> LoadMore(string nextPageToken, int rows, string? requester, bool async, CancellationToken cancel)
    {
        CheckRows(rows);
        if (!PageToken.TryDecode(nextPageToken, out var token)) return ValueTask.FromResult<ScorePage?>(null);
        if (!string.Equals(token.Requester, requester ?? "", StringComparison.Ordinal) || !boards.ContainsKey(token.BoardId))
            return ValueTask.FromResult<ScorePage?>(null);
        var after = (token.Score, token.Seq);
        return Read<ScorePage?>("load more scores", async session => token.Collection == LeaderboardCollection.Social
            ? await SocialPage(session, token.BoardId, requester, rows, Place.After, after)
            : await PublicPage(session, token.BoardId, requester, rows, Place.After, after), async, cancel);
    }

    enum Place
    {
        Top,
        AroundPlayer,
        After,
    }

    /// <summary>A page of the public collection, read in one transaction of the engine's reading kind, so its ranks,
    /// rows and total agree with each other.</summary>
    async ValueTask<ScorePage> PublicPage(SqlSession session, string boardId, string? requester, int rows, Place place, (long Score, long Seq)? after)
    {
        var transaction = await database.BeginRead(session.Connection, session.Async, session.Cancel);
        try
        {
            var page = await PublicPageIn(session.In(transaction), boardId, requester, rows, place, after);
            await session.Commit(transaction);
            return page;
        }
        finally
        {
            await session.End(transaction);
        }
    }

    static async ValueTask<ScorePage> PublicPageIn(SqlSession session, string boardId, string? requester, int rows, Place place, (long Score, long Seq)? after)
    {
        var me = requester is null ? null : (await RawRows(session, PlayerRowSql, ("@board", boardId), ("@player", requester))).FirstOrDefault();
        var myRank = me is null ? 0 : await Rank(session, boardId, me.Score, me.Seq);
        List<RawRow> page;
        long firstRank;
        bool more;

        if (place == Place.After)
        {
            var next = await RowsAfter(session, boardId, after!.Value.Score, after.Value.Seq, rows + 1);
            more = next.Count > rows;
            page = next.Take(rows).ToList();
            firstRank = page.Count == 0 ? 0 : await Rank(session, boardId, page[0].Score, page[0].Seq);
        }
        else if (place == Place.AroundPlayer && me is not null)
        {
            var before = await RowsBefore(session, boardId, me.Score, me.Seq, rows - 1);
            var next = await RowsAfter(session, boardId, me.Score, me.Seq, rows);
            var (above, below) = Window(rows, before.Count, next.Count);
            page = [.. before.Take(above).Reverse(), me, .. next.Take(below)];
            more = next.Count > below;
            firstRank = myRank - above;
        }
        else
        {
            var top = await RawRows(session, TopSql, ("@board", boardId), ("@n", (long)rows + 1));
            more = top.Count > rows;
            page = top.Take(rows).ToList();
            firstRank = 1;
        }

        var total = await Sql.Long(session, TotalSql, ("@board", boardId)) ?? 0;
        await Name(session, me is null ? page : [.. page, me]);
        return Page(boardId, LeaderboardCollection.Public, requester, page, firstRank, more, me is null ? null : me.At(myRank), total);
    }

    static async ValueTask<ScorePage> SocialPage(SqlSession session, string boardId, string? requester, int rows, Place place, (long Score, long Seq)? after)
    {
        var circle = requester is null
            ? []
            : await RawRows(session, SocialSql, ("@board", boardId), ("@player", requester));
        var mine = circle.FindIndex(row => row.Player == requester);
        int first, count;
        if (place == Place.After)
        {
            first = circle.FindIndex(row => row.Score < after!.Value.Score || (row.Score == after.Value.Score && row.Seq > after.Value.Seq));
            if (first < 0) first = circle.Count;
            count = Math.Min(rows, circle.Count - first);
        }
        else if (place == Place.AroundPlayer && mine >= 0)
        {
            var (above, below) = Window(rows, mine, circle.Count - mine - 1);
            first = mine - above;
            count = above + 1 + below;
        }
        else
        {
            first = 0;
            count = Math.Min(rows, circle.Count);
        }
        var page = circle.GetRange(first, count);
        await Name(session, mine < 0 ? page : [.. page, circle[mine]]);
        var me = mine < 0 ? null : circle[mine].At(mine + 1);
        return Page(boardId, LeaderboardCollection.Social, requester, page, first + 1, first + count < circle.Count, me, circle.Count);
    }

    /// <summary>How many rows above and below the player a page of <paramref name="rows"/> shows, given how many there
    /// are: half and half, the rest of the page given to the other side near either end of the board.</summary>
    static (int Above, int Below) Window(int rows, int availableAbove, int availableBelow)
    {
        var above = Math.Min(availableAbove, Math.Max((rows - 1) / 2, rows - 1 - Math.Min(availableBelow, rows - 1)));
        var below = Math.Min(availableBelow, rows - 1 - above);
        return (above, below);
    }

    static ScorePage Page(string boardId, LeaderboardCollection collection, string? requester, List<RawRow> rows, long firstRank, bool more, ScoreRow? player, long total)
    {
        var ranked = rows.Select((row, i) => row.At(firstRank + i)).ToList();
        var token = more && rows.Count > 0
            ? new PageToken(boardId, collection, requester ?? "", rows[^1].Score, rows[^1].Seq).Encode()
            : null;
        return new ScorePage(boardId, collection, ranked, player, token, total);
    }

    static async ValueTask<List<RawRow>> RowsAfter(SqlSession session, string boardId, long score, long seq, int count)
    {
        var rows = await RawRows(session, AfterEqualSql, ("@board", boardId), ("@score", score), ("@seq", seq), ("@n", (long)count));
        if (rows.Count < count)
            rows.AddRange(await RawRows(session, AfterLowerSql, ("@board", boardId), ("@score", score), ("@n", (long)(count - rows.Count))));
        return rows;
    }

    /// <summary>The rows before (score, seq), nearest first.</summary>
    static async ValueTask<List<RawRow>> RowsBefore(SqlSession session, string boardId, long score, long seq, int count)
    {
        if (count == 0) return [];
        var rows = await RawRows(session, BeforeEqualSql, ("@board", boardId), ("@score", score), ("@seq", seq), ("@n", (long)count));
        if (rows.Count < count)
            rows.AddRange(await RawRows(session, BeforeHigherSql, ("@board", boardId), ("@score", score), ("@n", (long)(count - rows.Count))));
        return rows;
    }

    /// <summary>Fills in the display names of the rows' players, in one query.</summary>
    static async ValueTask Name(SqlSession session, List<RawRow> rows)
    {
        var names = await LoadNames(session, rows.Select(r => r.Player).Distinct(StringComparer.Ordinal).ToList());
        foreach (var row in rows) row.Name = names.GetValueOrDefault(row.Player, "");
    }

    static async ValueTask<Dictionary<string, string>> LoadNames(SqlSession session, IReadOnlyList<string> ids)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var chunk in ids.Chunk(MaxRows))
        {
            var names = chunk.Select((_, i) => $"@id{i}").ToArray();
            var rows = await Sql.Rows(session, $"SELECT id, display_name FROM players WHERE id IN ({string.Join(", ", names)})",
                reader => (Id: reader.GetString(0), Name: reader.GetString(1)), chunk.Select((id, i) => (names[i], (object)id)).ToArray());
            foreach (var (id, name) in rows) found[id] = name;
        }
        return found;
    }

    static async ValueTask<long> Rank(SqlSession session, string boardId, long score, long seq)
    {
        var bucket = score / ScoreSchema.BucketWidth;
        var parts = await Sql.Rows(session, RankSql,
            reader => Sql.ToLong(reader.GetValue(0)) + Sql.ToLong(reader.GetValue(1)) + Sql.ToLong(reader.GetValue(2)),
            ("@board", boardId), ("@bucket", bucket), ("@score", score), ("@bucketEnd", (bucket + 1) * ScoreSchema.BucketWidth), ("@seq", seq));
        return parts[0] + 1;
    }

    static ValueTask<List<RawRow>> RawRows(SqlSession session, string text, params (string Name, object Value)[] parameters) =>
        Sql.Rows(session, text, reader => new RawRow(reader.GetString(0), Sql.ToLong(reader.GetValue(1)), Sql.ToLong(reader.GetValue(2)),
            Sql.ToLong(reader.GetValue(3))), parameters);

    /// <summary>A row as read, before its rank is known; the display name is filled in for the rows a page shows.</summary>
    sealed class RawRow(string player, long score, long seq, long recordedAt)
    {
        public string Player { get; } = player;
        public long Score { get; } = score;
        public long Seq { get; } = seq;
        public string Name { get; set; } = "";

        public ScoreRow At(long rank) => new(rank, Player, Name, Score, DateTimeOffset.FromUnixTimeMilliseconds(recordedAt));
    }

    /// <summary>The profiles of the players among <paramref name="playerIds"/> that the store knows, in the order
    /// asked, each once.</summary>
    public IReadOnlyList<PlayerProfile> LoadPlayers(IReadOnlyList<string> playerIds) =>
        Sql.Completed(Players(playerIds, false, CancellationToken.None));

    /// <inheritdoc cref="LoadPlayers"/>
    public Task<IReadOnlyList<PlayerProfile>> LoadPlayersAsync(IReadOnlyList<string> playerIds, CancellationToken cancel = default) =>
        Players(playerIds, true, cancel).AsTask();

    async ValueTask<IReadOnlyList<PlayerProfile>> Players(IReadOnlyList<string> playerIds, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(playerIds);
        var wanted = playerIds.Where(id => id is not null).Distinct(StringComparer.Ordinal).ToList();
        if (wanted.Count == 0) return [];
        var found = await Read("load players", session => LoadNames(session, wanted), async, cancel);
        return wanted.Where(found.ContainsKey).Select(id => new PlayerProfile(id, found[id])).ToList();
    }

    /// <summary>The players whose display name is exactly <paramref name="displayName"/>.</summary>
    public IReadOnlyList<PlayerProfile> FindPlayersByName(string displayName)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        return Sql.Completed(Read("find players", session => Sql.Rows(session, "SELECT id, display_name FROM players WHERE display_name = @name ORDER BY id",
            reader => new PlayerProfile(reader.GetString(0), reader.GetString(1)), ("@name", displayName)), false, CancellationToken.None));
    }

    /// <summary>Makes <paramref name="friendId"/> one of <paramref name="playerId"/>'s friends (one way: the friend's own
    /// social collection does not change).</summary>
    public FriendOutcome AddFriend(string playerId, string friendId) => Sql.Completed(Befriend(playerId, friendId, false, CancellationToken.None));

    /// <inheritdoc cref="AddFriend"/>
    public Task<FriendOutcome> AddFriendAsync(string playerId, string friendId, CancellationToken cancel = default) =>
        Befriend(playerId, friendId, true, cancel).AsTask();

    ValueTask<FriendOutcome> Befriend(string playerId, string friendId, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(friendId);
        if (string.Equals(playerId, friendId, StringComparison.Ordinal)) return ValueTask.FromResult(FriendOutcome.Self);
        return Write("add a friend", async session =>
        {
            var known = await Sql.Long(session, "SELECT COUNT(*) FROM players WHERE id = @a OR id = @b", ("@a", playerId), ("@b", friendId));
            if (known != 2) return FriendOutcome.UnknownPlayer;
            var added = await Sql.Execute(session,
                "INSERT INTO friends (player, friend) VALUES (@player, @friend) ON CONFLICT (player, friend) DO NOTHING",
                ("@player", playerId), ("@friend", friendId));
            return added == 1 ? FriendOutcome.Added : FriendOutcome.AlreadyFriends;
        }, async, cancel);
    }

    /// <summary>The identifiers of the players <paramref name="playerId"/> added as friends.</summary>
    public IReadOnlyList<string> FriendsOf(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        return Sql.Completed(Read("load friends", session => Sql.Rows(session, "SELECT friend FROM friends WHERE player = @player ORDER BY friend",
            reader => reader.GetString(0), ("@player", playerId)), false, CancellationToken.None));
    }

    /// <summary>
    /// Loads many bests at once (seeding a board, benchmarks): each player is registered and their score posted with
    /// the usual rules (best only, range checked), in one transaction. Returns how many bests changed. Much faster than
    /// posting one by one: the counts are rebuilt once at the end. Records are numbered in the order given, after
    /// every record before, from the same numbers as posts.
    /// </summary>
    public long ImportBests(string boardId, IEnumerable<(string PlayerId, string DisplayName, long Score)> bests)
    {
        ArgumentNullException.ThrowIfNull(bests);
        if (!boards.TryGetValue(boardId, out var board)) throw new ArgumentException($"No board {boardId}.", nameof(boardId));
        return Sql.Completed(Write("import scores", session => Import(session, board, bests), false, CancellationToken.None));
    }

    async ValueTask<long> Import(SqlSession session, BoardDefinition board, IEnumerable<(string PlayerId, string DisplayName, long Score)> bests)
    {
        // With a sequence each row takes its number as a post would; with the counter, the numbers are counted here
        // from its value and it is set once at the end (the import holds the writer throughout).
        var sequence = database.RecordSequence;
        var seq = sequence is null ? await Sql.Long(session, "SELECT value FROM record_counter") ?? 0 : 0;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var player = Sql.Command(session,
            "INSERT INTO players (id, display_name) VALUES (@id, @name) ON CONFLICT (id) DO UPDATE SET display_name = excluded.display_name",
            ("@id", ""), ("@name", ""));
        (string, object)[] bestParameters = [("@board", board.Id), ("@player", ""), ("@score", 0L), ("@at", now)];
        using var best = Sql.Command(session,
            "INSERT INTO scores (board, player, score, recorded_at, seq) VALUES (@board, @player, @score, @at, " +
            (sequence is null ? "@seq" : $"nextval('{sequence}')") + ") " +
            "ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, seq = excluded.seq, recorded_at = excluded.recorded_at " +
            "WHERE excluded.score > scores.score",
            sequence is null ? [.. bestParameters, ("@seq", 0L)] : bestParameters);
        player.Prepare();
        best.Prepare();
        long changed = 0;
        foreach (var (playerId, displayName, score) in bests)
        {
            CheckIdentifier(playerId, nameof(bests));
            CheckDisplayName(displayName);
            if (!board.Accepts(score)) throw new ArgumentOutOfRangeException(nameof(bests), score, $"Outside the range of board {board.Id}.");
            player.Parameters[0].Value = playerId;
            player.Parameters[1].Value = displayName;
            await Sql.Execute(session, player);
            best.Parameters[1].Value = playerId;
            best.Parameters[2].Value = score;
            if (sequence is null) best.Parameters[4].Value = ++seq;
            changed += await Sql.Execute(session, best);
        }
        if (sequence is null) await Sql.Execute(session, "UPDATE record_counter SET value = @seq", ("@seq", seq));
        await Sql.Execute(session, "DELETE FROM score_counts WHERE board = @board", ("@board", board.Id));
        await Sql.Execute(session, "DELETE FROM bucket_counts WHERE board = @board", ("@board", board.Id));
        await Sql.Execute(session,
            "INSERT INTO score_counts (board, score, records) SELECT board, score, COUNT(*) FROM scores WHERE board = @board GROUP BY board, score",
            ("@board", board.Id));
        await Sql.Execute(session,
            "INSERT INTO bucket_counts (board, bucket, records) SELECT board, score / @width, COUNT(*) FROM scores WHERE board = @board " +
            "GROUP BY board, score / @width",
            ("@board", board.Id), ("@width", ScoreSchema.BucketWidth));
        return changed;
    }

    /// <summary>The player's best on the board, or null when they have none there: one read by the table's key.</summary>
    public long? BestOf(string boardId, string playerId) => Sql.Completed(Best(boardId, playerId, false, CancellationToken.None));

    /// <inheritdoc cref="BestOf"/>
    public Task<long?> BestOfAsync(string boardId, string playerId, CancellationToken cancel = default) => Best(boardId, playerId, true, cancel).AsTask();

    ValueTask<long?> Best(string boardId, string playerId, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        ArgumentNullException.ThrowIfNull(playerId);
        return Read("read a best", session => Sql.Long(session, "SELECT score FROM scores WHERE board = @board AND player = @player",
            ("@board", boardId), ("@player", playerId)), async, cancel);
    }

    /// <summary>The sum of the player's bests on <paramref name="boardIds"/> (0 when they have none): one query.</summary>
    public long SumOfBests(string playerId, IReadOnlyList<string> boardIds) => Sql.Completed(Sum(playerId, boardIds, false, CancellationToken.None));

    /// <inheritdoc cref="SumOfBests"/>
    public Task<long> SumOfBestsAsync(string playerId, IReadOnlyList<string> boardIds, CancellationToken cancel = default) =>
        Sum(playerId, boardIds, true, cancel).AsTask();

    async ValueTask<long> Sum(string playerId, IReadOnlyList<string> boardIds, bool async, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(boardIds);
        if (boardIds.Count == 0) return 0;
        var names = string.Join(", ", boardIds.Select((_, i) => $"@b{i}"));
        var parameters = boardIds.Select((id, i) => ($"@b{i}", (object)id)).Append(("@player", playerId)).ToArray();
        return await Read("add up bests", session =>
            Sql.Long(session, $"SELECT COALESCE(SUM(score), 0) FROM scores WHERE board IN ({names}) AND player = @player", parameters), async, cancel) ?? 0;
    }

    /// <summary>Number of players with a score on the board (0 for an unknown board).</summary>
    public long CountScores(string boardId)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        return Sql.Completed(Read("count scores", session => Sql.Long(session, TotalSql, ("@board", boardId)), false, CancellationToken.None)) ?? 0;
    }

    /// <summary>Runs <paramref name="work"/> on a connection of the engine's for reading.</summary>
    async ValueTask<T> Read<T>(string what, Func<SqlSession, ValueTask<T>> work, bool async, CancellationToken cancel)
    {
        try
        {
            return await database.Read(connection => work(new SqlSession(connection, null, async, cancel)), async, cancel);
        }
        catch (DbException e)
        {
            throw Fault(what, e);
        }
    }

    /// <summary>Runs <paramref name="work"/> in a transaction on the engine's connection for writing, and commits it.
    /// A write that met another at once (see <see cref="ScoreDatabase.IsRetryable"/>) was rolled back and runs again.</summary>
    async ValueTask<T> Write<T>(string what, Func<SqlSession, ValueTask<T>> work, bool async, CancellationToken cancel)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await database.Write(async connection =>
                {
                    var session = new SqlSession(connection, null, async, cancel);
                    var transaction = await session.Begin();
                    try
                    {
                        var result = await work(session.In(transaction));
                        await session.Commit(transaction);
                        return result;
                    }
                    finally
                    {
                        await session.End(transaction);
                    }
                }, async, cancel);
            }
            catch (DbException e) when (attempt < 3 && database.IsRetryable(e))
            {
                // Met another writer at once; the transaction was rolled back, so run it again.
            }
            catch (DbException e)
            {
                throw Fault(what, e);
            }
        }
    }

    ScoreStoreException Fault(string what, DbException e) =>
        new(database.Classify(e), $"the score store {database.Location} could not {what}: {e.Message}", e);

    internal static void CheckIdentifier(string id, string parameter)
    {
        ArgumentNullException.ThrowIfNull(id, parameter);
        if (id.Length is 0 or > MaxIdentifierLength || id.Any(char.IsControl))
            throw new ArgumentException($"An identifier is 1 to {MaxIdentifierLength} characters, none of them control characters.", parameter);
    }

    /// <summary>The rule of <see cref="PlayerNames"/>.</summary>
    static void CheckDisplayName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (PlayerNames.Problem(name) is { } problem) throw new ArgumentException($"The display name {problem}.", nameof(name));
    }

    static void CheckRows(int rows)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rows, MaxRows);
    }

    public void Dispose() => database.Dispose();
}
