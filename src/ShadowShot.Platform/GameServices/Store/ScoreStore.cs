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
/// <para>Thread-safe as far as its <see cref="ScoreDatabase"/> is; every call blocks on the database, so the game
/// calls it off the frame thread.</para>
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
        Run("open", connection =>
        {
            ScoreSchema.Migrate(connection, database);
            using (var transaction = connection.BeginTransaction())
            {
                foreach (var board in definitions)
                {
                    Sql.Execute(connection, transaction,
                        "INSERT INTO boards (id, min_score, max_score) VALUES (@id, @min, @max) " +
                        "ON CONFLICT (id) DO UPDATE SET min_score = excluded.min_score, max_score = excluded.max_score",
                        ("@id", board.Id), ("@min", board.MinScore), ("@max", board.MaxScore));
                }
                transaction.Commit();
            }
            using var command = Sql.Command(connection, null, "SELECT id, min_score, max_score FROM boards");
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.GetString(0);
                long min = Sql.ToLong(reader.GetValue(1)), max = Sql.ToLong(reader.GetValue(2));
                if (id.Length is 0 or > MaxIdentifierLength || min < 0 || max < min)
                    throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {database.Location} holds a board that makes no sense ({id}: {min} to {max})");
                boards[id] = new BoardDefinition(id, min, max);
            }
            return 0;
        });
    }

    /// <summary>Adds the player, or gives a known one their new display name. A name that <see cref="PlayerNames"/>
    /// refuses throws <see cref="ArgumentException"/> and changes nothing.</summary>
    public void RegisterPlayer(string playerId, string displayName)
    {
        CheckIdentifier(playerId, nameof(playerId));
        CheckDisplayName(displayName);
        Write("register a player", (connection, transaction) => Sql.Execute(connection, transaction,
            "INSERT INTO players (id, display_name) VALUES (@id, @name) ON CONFLICT (id) DO UPDATE SET display_name = excluded.display_name",
            ("@id", playerId), ("@name", displayName)));
    }

    /// <summary>
    /// Posts <paramref name="score"/> as the player's result on the board. It becomes their best when they have none
    /// there or it is higher; otherwise nothing changes. Unknown boards and players, and scores outside the board's
    /// range, are refused and change nothing. A new best that comes with <paramref name="proofDigest"/> (the digest of
    /// the input of the replay that proved it) is refused as <see cref="PostOutcome.CopiedProof"/> when that proof
    /// already proved another player's best on the board; else the proof is kept with the best, in one transaction.
    /// </summary>
    public PostOutcome ReportScore(string playerId, string boardId, long score, string? proofDigest = null)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(boardId);
        if (!boards.TryGetValue(boardId, out var board)) return PostOutcome.UnknownBoard;
        if (!board.Accepts(score)) return PostOutcome.OutOfRange;

        return Write("post a score", (connection, transaction) =>
        {
            if (Sql.Long(connection, transaction, "SELECT 1 FROM players WHERE id = @player", ("@player", playerId)) is null)
                return PostOutcome.UnknownPlayer;
            var best = Sql.Long(connection, transaction,
                "SELECT score FROM scores WHERE board = @board AND player = @player" + database.LockRowSuffix,
                ("@board", boardId), ("@player", playerId));
            if (best >= score) return PostOutcome.NotBetter;
            if (proofDigest is not null)
            {
                // Taken first, before any count moves: of two players posting one proof at once, the second waits here
                // for the first to end, then finds it taken.
                var taken = Sql.Execute(connection, transaction,
                    "INSERT INTO proofs (board, digest, player) VALUES (@board, @digest, @player) ON CONFLICT (board, digest) DO NOTHING",
                    ("@board", boardId), ("@digest", proofDigest), ("@player", playerId));
                if (taken == 0
                    && Sql.Text(connection, transaction, "SELECT player FROM proofs WHERE board = @board AND digest = @digest",
                        ("@board", boardId), ("@digest", proofDigest)) != playerId)
                    return PostOutcome.CopiedProof;
            }

            var seq = Sql.Long(connection, transaction, database.NextRecordSql)
                      ?? throw new ScoreStoreException(ScoreStoreFault.Damaged, $"the score store {database.Location} has no record counter");
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (best is null)
            {
                Sql.Execute(connection, transaction,
                    "INSERT INTO scores (board, player, score, seq, recorded_at) VALUES (@board, @player, @score, @seq, @at)",
                    ("@board", boardId), ("@player", playerId), ("@score", score), ("@seq", seq), ("@at", now));
                Recount(connection, transaction, boardId, null, score);
            }
            else
            {
                Sql.Execute(connection, transaction,
                    "UPDATE scores SET score = @score, seq = @seq, recorded_at = @at WHERE board = @board AND player = @player",
                    ("@board", boardId), ("@player", playerId), ("@score", score), ("@seq", seq), ("@at", now));
                Recount(connection, transaction, boardId, best.Value, score);
            }
            return PostOutcome.NewBest;
        });
    }

    /// <summary>Moves a record from <paramref name="from"/> (null: a new record) to the higher <paramref name="to"/> in
    /// the counts. Every post takes the count rows in one order, the score counts before the bucket counts and the
    /// lower score first within each, so two posts at once on an engine with row locks can never deadlock.</summary>
    static void Recount(DbConnection connection, DbTransaction transaction, string boardId, long? from, long to)
    {
        foreach (var (table, key, width) in new[] { ("score_counts", "score", 1L), ("bucket_counts", "bucket", ScoreSchema.BucketWidth) })
        {
            if (from is long old) Count(connection, transaction, table, key, boardId, old / width, -1);
            Count(connection, transaction, table, key, boardId, to / width, +1);
        }
    }

    static void Count(DbConnection connection, DbTransaction transaction, string table, string key, string boardId, long value, long delta)
    {
        Sql.Execute(connection, transaction,
            $"INSERT INTO {table} (board, {key}, records) VALUES (@board, @key, @delta) " +
            $"ON CONFLICT (board, {key}) DO UPDATE SET records = {table}.records + excluded.records",
            ("@board", boardId), ("@key", value), ("@delta", delta));
        if (delta < 0)
        {
            Sql.Execute(connection, transaction, $"DELETE FROM {table} WHERE board = @board AND {key} = @key AND records <= 0",
                ("@board", boardId), ("@key", value));
        }
    }

    /// <summary>
    /// A page of up to <paramref name="rows"/> rows of the board, for <paramref name="requester"/> (the player whose
    /// row a player-centred page keeps, whose friends make the social collection; null for nobody). Null when the
    /// board is unknown.
    /// </summary>
    public ScorePage? LoadScores(string boardId, LeaderboardStart start, int rows, LeaderboardCollection collection, string? requester)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        CheckRows(rows);
        if (!boards.ContainsKey(boardId)) return null;
        return Read("load scores", connection => collection == LeaderboardCollection.Social
            ? SocialPage(connection, boardId, requester, rows, start == LeaderboardStart.PlayerCentered ? Place.AroundPlayer : Place.Top, null)
            : PublicPage(connection, boardId, requester, rows, start == LeaderboardStart.PlayerCentered ? Place.AroundPlayer : Place.Top, null));
    }

    /// <summary>The <paramref name="rows"/> rows after the page that gave <paramref name="nextPageToken"/>. Null when
    /// the token is not one this store gave to <paramref name="requester"/>, or its board is gone.</summary>
    public ScorePage? LoadMoreScores(string nextPageToken, int rows, string? requester)
    {
        CheckRows(rows);
        if (!PageToken.TryDecode(nextPageToken, out var token)) return null;
        if (!string.Equals(token.Requester, requester ?? "", StringComparison.Ordinal) || !boards.ContainsKey(token.BoardId)) return null;
        var after = (token.Score, token.Seq);
        return Read("load more scores", connection => token.Collection == LeaderboardCollection.Social
            ? SocialPage(connection, token.BoardId, requester, rows, Place.After, after)
            : PublicPage(connection, token.BoardId, requester, rows, Place.After, after));
    }

    enum Place
    {
        Top,
        AroundPlayer,
        After,
    }

    static ScorePage PublicPage(DbConnection connection, string boardId, string? requester, int rows, Place place, (long Score, long Seq)? after)
    {
        using var transaction = connection.BeginTransaction();
        var me = requester is null ? null : Rows(connection, transaction, PlayerRowSql, ("@board", boardId), ("@player", requester)).FirstOrDefault();
        var myRank = me is null ? 0 : Rank(connection, transaction, boardId, me.Score, me.Seq);
        List<RawRow> page;
        long firstRank;
        bool more;

        if (place == Place.After)
        {
            var next = RowsAfter(connection, transaction, boardId, after!.Value.Score, after.Value.Seq, rows + 1);
            more = next.Count > rows;
            page = next.Take(rows).ToList();
            firstRank = page.Count == 0 ? 0 : Rank(connection, transaction, boardId, page[0].Score, page[0].Seq);
        }
        else if (place == Place.AroundPlayer && me is not null)
        {
            var before = RowsBefore(connection, transaction, boardId, me.Score, me.Seq, rows - 1);
            var next = RowsAfter(connection, transaction, boardId, me.Score, me.Seq, rows);
            var (above, below) = Window(rows, before.Count, next.Count);
            page = [.. before.Take(above).Reverse(), me, .. next.Take(below)];
            more = next.Count > below;
            firstRank = myRank - above;
        }
        else
        {
            var top = Rows(connection, transaction, TopSql, ("@board", boardId), ("@n", (long)rows + 1));
            more = top.Count > rows;
            page = top.Take(rows).ToList();
            firstRank = 1;
        }

        var total = Sql.Long(connection, transaction, TotalSql, ("@board", boardId)) ?? 0;
        Name(connection, transaction, me is null ? page : [.. page, me]);
        transaction.Commit();
        return Page(boardId, LeaderboardCollection.Public, requester, page, firstRank, more, me is null ? null : me.At(myRank), total);
    }

    static ScorePage SocialPage(DbConnection connection, string boardId, string? requester, int rows, Place place, (long Score, long Seq)? after)
    {
        var circle = requester is null
            ? []
            : Rows(connection, null, SocialSql, ("@board", boardId), ("@player", requester));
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
        Name(connection, null, mine < 0 ? page : [.. page, circle[mine]]);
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

    static List<RawRow> RowsAfter(DbConnection connection, DbTransaction transaction, string boardId, long score, long seq, int count)
    {
        var rows = Rows(connection, transaction, AfterEqualSql, ("@board", boardId), ("@score", score), ("@seq", seq), ("@n", (long)count));
        if (rows.Count < count)
            rows.AddRange(Rows(connection, transaction, AfterLowerSql, ("@board", boardId), ("@score", score), ("@n", (long)(count - rows.Count))));
        return rows;
    }

    /// <summary>The rows before (score, seq), nearest first.</summary>
    static List<RawRow> RowsBefore(DbConnection connection, DbTransaction transaction, string boardId, long score, long seq, int count)
    {
        if (count == 0) return [];
        var rows = Rows(connection, transaction, BeforeEqualSql, ("@board", boardId), ("@score", score), ("@seq", seq), ("@n", (long)count));
        if (rows.Count < count)
            rows.AddRange(Rows(connection, transaction, BeforeHigherSql, ("@board", boardId), ("@score", score), ("@n", (long)(count - rows.Count))));
        return rows;
    }

    /// <summary>Fills in the display names of the rows' players, in one query.</summary>
    static void Name(DbConnection connection, DbTransaction? transaction, List<RawRow> rows)
    {
        var names = LoadNames(connection, transaction, rows.Select(r => r.Player).Distinct(StringComparer.Ordinal).ToList());
        foreach (var row in rows) row.Name = names.GetValueOrDefault(row.Player, "");
    }

    static Dictionary<string, string> LoadNames(DbConnection connection, DbTransaction? transaction, IReadOnlyList<string> ids)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var chunk in ids.Chunk(MaxRows))
        {
            var names = chunk.Select((_, i) => $"@id{i}").ToArray();
            using var command = Sql.Command(connection, transaction, $"SELECT id, display_name FROM players WHERE id IN ({string.Join(", ", names)})",
                chunk.Select((id, i) => (names[i], (object)id)).ToArray());
            using var reader = command.ExecuteReader();
            while (reader.Read()) found[reader.GetString(0)] = reader.GetString(1);
        }
        return found;
    }

    static long Rank(DbConnection connection, DbTransaction? transaction, string boardId, long score, long seq)
    {
        var bucket = score / ScoreSchema.BucketWidth;
        using var command = Sql.Command(connection, transaction, RankSql,
            ("@board", boardId), ("@bucket", bucket), ("@score", score), ("@bucketEnd", (bucket + 1) * ScoreSchema.BucketWidth), ("@seq", seq));
        using var reader = command.ExecuteReader();
        reader.Read();
        return Sql.ToLong(reader.GetValue(0)) + Sql.ToLong(reader.GetValue(1)) + Sql.ToLong(reader.GetValue(2)) + 1;
    }

    static List<RawRow> Rows(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object Value)[] parameters)
    {
        using var command = Sql.Command(connection, transaction, text, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<RawRow>();
        while (reader.Read())
        {
            rows.Add(new RawRow(reader.GetString(0), Sql.ToLong(reader.GetValue(1)), Sql.ToLong(reader.GetValue(2)), Sql.ToLong(reader.GetValue(3))));
        }
        return rows;
    }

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
    public IReadOnlyList<PlayerProfile> LoadPlayers(IReadOnlyList<string> playerIds)
    {
        ArgumentNullException.ThrowIfNull(playerIds);
        var wanted = playerIds.Where(id => id is not null).Distinct(StringComparer.Ordinal).ToList();
        if (wanted.Count == 0) return [];
        var found = Read("load players", connection => LoadNames(connection, null, wanted));
        return wanted.Where(found.ContainsKey).Select(id => new PlayerProfile(id, found[id])).ToList();
    }

    /// <summary>The players whose display name is exactly <paramref name="displayName"/>.</summary>
    public IReadOnlyList<PlayerProfile> FindPlayersByName(string displayName)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        return Read("find players", connection =>
        {
            using var command = Sql.Command(connection, null, "SELECT id, display_name FROM players WHERE display_name = @name ORDER BY id", ("@name", displayName));
            using var reader = command.ExecuteReader();
            var players = new List<PlayerProfile>();
            while (reader.Read()) players.Add(new PlayerProfile(reader.GetString(0), reader.GetString(1)));
            return players;
        });
    }

    /// <summary>Makes <paramref name="friendId"/> one of <paramref name="playerId"/>'s friends (one way: the friend's own
    /// social collection does not change).</summary>
    public FriendOutcome AddFriend(string playerId, string friendId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(friendId);
        if (string.Equals(playerId, friendId, StringComparison.Ordinal)) return FriendOutcome.Self;
        return Write("add a friend", (connection, transaction) =>
        {
            var known = Sql.Long(connection, transaction, "SELECT COUNT(*) FROM players WHERE id = @a OR id = @b", ("@a", playerId), ("@b", friendId));
            if (known != 2) return FriendOutcome.UnknownPlayer;
            var added = Sql.Execute(connection, transaction,
                "INSERT INTO friends (player, friend) VALUES (@player, @friend) ON CONFLICT (player, friend) DO NOTHING",
                ("@player", playerId), ("@friend", friendId));
            return added == 1 ? FriendOutcome.Added : FriendOutcome.AlreadyFriends;
        });
    }

    /// <summary>The identifiers of the players <paramref name="playerId"/> added as friends.</summary>
    public IReadOnlyList<string> FriendsOf(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        return Read("load friends", connection =>
        {
            using var command = Sql.Command(connection, null, "SELECT friend FROM friends WHERE player = @player ORDER BY friend", ("@player", playerId));
            using var reader = command.ExecuteReader();
            var friends = new List<string>();
            while (reader.Read()) friends.Add(reader.GetString(0));
            return friends;
        });
    }

    /// <summary>
    /// Loads many bests at once (seeding a board, benchmarks): each player is registered and their score posted with
    /// the usual rules (best only, range checked), in one transaction. Returns how many bests changed. Much faster than
    /// posting one by one: the counts are rebuilt once at the end.
    /// </summary>
    public long ImportBests(string boardId, IEnumerable<(string PlayerId, string DisplayName, long Score)> bests)
    {
        ArgumentNullException.ThrowIfNull(bests);
        if (!boards.TryGetValue(boardId, out var board)) throw new ArgumentException($"No board {boardId}.", nameof(boardId));
        return Write("import scores", (connection, transaction) =>
        {
            var seq = Sql.Long(connection, transaction, "SELECT value FROM record_counter") ?? 0;
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            using var player = Sql.Command(connection, transaction,
                "INSERT INTO players (id, display_name) VALUES (@id, @name) ON CONFLICT (id) DO UPDATE SET display_name = excluded.display_name",
                ("@id", ""), ("@name", ""));
            using var best = Sql.Command(connection, transaction,
                "INSERT INTO scores (board, player, score, seq, recorded_at) VALUES (@board, @player, @score, @seq, @at) " +
                "ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, seq = excluded.seq, recorded_at = excluded.recorded_at " +
                "WHERE excluded.score > scores.score",
                ("@board", boardId), ("@player", ""), ("@score", 0L), ("@seq", 0L), ("@at", now));
            player.Prepare();
            best.Prepare();
            long changed = 0;
            foreach (var (playerId, displayName, score) in bests)
            {
                CheckIdentifier(playerId, nameof(bests));
                CheckDisplayName(displayName);
                if (!board.Accepts(score)) throw new ArgumentOutOfRangeException(nameof(bests), score, $"Outside the range of board {boardId}.");
                player.Parameters[0].Value = playerId;
                player.Parameters[1].Value = displayName;
                player.ExecuteNonQuery();
                best.Parameters[1].Value = playerId;
                best.Parameters[2].Value = score;
                best.Parameters[3].Value = ++seq;
                changed += best.ExecuteNonQuery();
            }
            Sql.Execute(connection, transaction, "UPDATE record_counter SET value = @seq", ("@seq", seq));
            Sql.Execute(connection, transaction, "DELETE FROM score_counts WHERE board = @board", ("@board", boardId));
            Sql.Execute(connection, transaction, "DELETE FROM bucket_counts WHERE board = @board", ("@board", boardId));
            Sql.Execute(connection, transaction,
                "INSERT INTO score_counts (board, score, records) SELECT board, score, COUNT(*) FROM scores WHERE board = @board GROUP BY board, score",
                ("@board", boardId));
            Sql.Execute(connection, transaction,
                "INSERT INTO bucket_counts (board, bucket, records) SELECT board, score / @width, COUNT(*) FROM scores WHERE board = @board " +
                "GROUP BY board, score / @width",
                ("@board", boardId), ("@width", ScoreSchema.BucketWidth));
            return changed;
        });
    }

    /// <summary>The player's best on the board, or null when they have none there: one read by the table's key.</summary>
    public long? BestOf(string boardId, string playerId)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        ArgumentNullException.ThrowIfNull(playerId);
        return Read("read a best", connection => Sql.Long(connection, null, "SELECT score FROM scores WHERE board = @board AND player = @player",
            ("@board", boardId), ("@player", playerId)));
    }

    /// <summary>The sum of the player's bests on <paramref name="boardIds"/> (0 when they have none): one query.</summary>
    public long SumOfBests(string playerId, IReadOnlyList<string> boardIds)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(boardIds);
        if (boardIds.Count == 0) return 0;
        var names = string.Join(", ", boardIds.Select((_, i) => $"@b{i}"));
        var parameters = boardIds.Select((id, i) => ($"@b{i}", (object)id)).Append(("@player", playerId)).ToArray();
        return Read("add up bests", connection =>
            Sql.Long(connection, null, $"SELECT COALESCE(SUM(score), 0) FROM scores WHERE board IN ({names}) AND player = @player", parameters) ?? 0);
    }

    /// <summary>Number of players with a score on the board (0 for an unknown board).</summary>
    public long CountScores(string boardId)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        return Read("count scores", connection => Sql.Long(connection, null, TotalSql, ("@board", boardId)) ?? 0);
    }

    T Read<T>(string what, Func<DbConnection, T> work) => Run(what, work);

    T Write<T>(string what, Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return database.Use(connection =>
                {
                    using var transaction = connection.BeginTransaction();
                    var result = work(connection, transaction);
                    transaction.Commit();
                    return result;
                });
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

    T Run<T>(string what, Func<DbConnection, T> work)
    {
        try
        {
            return database.Use(work);
        }
        catch (DbException e)
        {
            throw Fault(what, e);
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
