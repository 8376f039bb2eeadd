using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace ShadowShot.ScoreLoad;

/// <summary>
/// A load pass: simulated players sign in, each proves a level best with that level's stored solution (in a copy of its
/// own, see <see cref="OwnReplay"/>), then until the time is up raises their total step by step (each a new best, up to their proven level best), reads top,
/// player-centred and friends pages and follows next pages, adds a friend. With a kill, the server is killed outright
/// part-way and started again on the same data; requests refused meanwhile are counted apart. Afterwards every best
/// the server acknowledged is read back.
/// </summary>
public static class LoadRun
{
    // Board identifiers of the server (the game's): the total and levels 1 to 15.
    const string Total = "SF8qEM89qQuARg4DNX";

    /// <summary>
    /// Index 0 is level 1. Drive loads the replays in the same order and Play uses one index for
    /// both arrays, so an entry out of place would post a replay to another level's board.
    /// </summary>
    static readonly string[] LevelBoards =
    [
        "33mjwjuIkUdeYaqWQ3", "GEwWcFQAaIhDSK0WTf", "qZO88nP7tYbirtg9O6", "WVKXFkU57h2kip2CcP", "YOoUUEsWS8KaLD6eM5",
        "z85Ozjuf9E562bQBji", "lP6XLEQEWOXDP13qDN", "Y4cKT7E13jL2HhZfSU", "DqAPraYvpg6Qq5VfaN", "UVef8BvEBUVsqcld0C",
        "BQVFBOBDXop6qV414c", "fqKic0RTzKNcbkUk0C", "RMVmDco5go1m4qK5xh", "UJoSUbmqD56w7zS49U", "5rbbSWfhROFJyUodM3",
    ];

    public static async Task<LoadReport> Run(LoadOptions options)
    {
        var folder = Directory.CreateTempSubdirectory("score-load-").FullName;
        try
        {
            using var server = new ServerProcess(options.ServerDll, folder, options.Postgres);
            await server.Start(TimeSpan.FromSeconds(60));
            return await Drive(options, server);
        }
        finally
        {
            // The server has been disposed by now, as its using ends with the try block, so the
            // folder can go; if deleting fails with an IOException, the result still stands.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static async Task<LoadReport> Drive(LoadOptions options, ServerProcess server)
    {
        var replays = Enumerable.Range(1, LevelBoards.Length)
            .Select(level => File.ReadAllText(Path.Combine(options.ReplayFolder, $"level-{level:00}.replay"))).ToArray();
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Players + 8, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = Timeout.InfiniteTimeSpan };
        var clock = Stopwatch.StartNew();
        var state = new RunState(clock);
        var players = Enumerable.Range(0, options.Players).Select(i => new Player(i, $"load{options.Seed:D4}x{i:D5}-device")).ToArray();

        var deadline = options.Length;
        Task? killer = null;
        if (options.KillAfter is { } killAt)
        {
            killer = Task.Run(async () =>
            {
                await Task.Delay(killAt);
                state.Restarting = true;
                server.Kill();
                await server.Start(TimeSpan.FromSeconds(60));
                state.Restarting = false;
            });
        }
        await Task.WhenAll(players.Select(p => Task.Run(() => Play(p, http, replays, state, clock, deadline, options.Seed))));
        if (killer is not null) await killer;
        var seconds = clock.Elapsed.TotalSeconds;

        // Every acknowledged best must be there (a later post may have landed unacknowledged: higher is fine).
        long missing = 0, acknowledged = 0;
        foreach (var player in players.Where(p => p.Token is not null))
        {
            foreach (var (board, best) in player.Acknowledged)
            {
                acknowledged++;
                var stored = await StoredBest(http, player, board);
                if (stored is null || stored < best)
                {
                    missing++;
                    state.Error($"player {player.Index} board {board}: acknowledged {best}, stored {stored?.ToString() ?? "nothing"}");
                }
            }
        }

        var timed = state.Latencies.ToArray();
        var latencies = timed.Select(t => t.Milliseconds).ToArray();
        Array.Sort(latencies);
        // The mixed part of the pass: until the first player has raised its total to its level best (from then on the
        // players who are done only read, so a faster server turns to reading sooner).
        var climbEnd = Math.Min(seconds, state.FirstClimbDone);
        var climbing = timed.Where(t => t.At <= climbEnd).Select(t => t.Milliseconds).ToArray();
        Array.Sort(climbing);
        var proofs = state.ProofLatencies.ToArray();
        Array.Sort(proofs);
        return new LoadReport(options.Postgres is null ? "SQLite" : "PostgreSQL", options.Players, seconds, latencies.Length,
            Percentile(latencies, 0.50), Percentile(latencies, 0.99), proofs.Length, Percentile(proofs, 0.50), proofs.Length == 0 ? 0 : proofs[^1],
            state.Errors, state.DuringRestart, acknowledged, missing, [.. state.FirstErrors])
        {
            Mixed = new LoadPhase(climbEnd, climbing.Length, Percentile(climbing, 0.50), Percentile(climbing, 0.99)),
        };
    }

    /// <summary>
    /// Nearest rank: for 5 values and p = 0.50, the ceiling of 2.5 less 1 gives index 2, the third
    /// value; for 10 values and p = 0.99 it gives index 9, the largest. The input must be in
    /// ascending order and p above 0.
    /// </summary>
    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    static async Task Play(Player player, HttpClient http, string[] replays, RunState state, Stopwatch clock, TimeSpan deadline, int seed)
    {
        var random = new Random(seed * 100_003 + player.Index);
        var level = player.Index % LevelBoards.Length;
        var levelBest = Score(replays[level]);
        var replay = OwnReplay(replays[level], player.Index);
        long total = 0;
        while (clock.Elapsed < deadline)
        {
            if (player.Token is null)
            {
                var session = await Send(http, player, state, HttpMethod.Post, "/v1/sessions", new { device = player.Device, name = $"Load {player.Index}" });
                if (session is { } s) player.Token = s.GetProperty("token").GetString();
                continue;
            }
            if (!player.Acknowledged.ContainsKey(LevelBoards[level]))
            {
                if (await Send(http, player, state, HttpMethod.Post, "/v1/scores", new { board = LevelBoards[level], score = levelBest, replay }, proof: true) is not null)
                    player.Acknowledged[LevelBoards[level]] = levelBest;
                continue;
            }
            var roll = random.Next(100);
            if (roll < 40 && total < levelBest)
            {
                var next = Math.Min(levelBest, total + 1 + random.Next(50));
                if (await Send(http, player, state, HttpMethod.Post, "/v1/scores", new { board = Total, score = next }) is { } answer)
                {
                    total = next;
                    if (answer.GetProperty("outcome").GetString() == "new-best") player.Acknowledged[Total] = next;
                    if (total == levelBest) state.ClimbDone();
                }
            }
            else if (roll < 70)
            {
                var page = await Send(http, player, state, HttpMethod.Get, $"/v1/boards/{Total}/scores?rows=25", null);
                if (page is { } p && p.GetProperty("next").GetString() is { } token && random.Next(2) == 0)
                    await Send(http, player, state, HttpMethod.Get, $"/v1/pages?token={Uri.EscapeDataString(token)}&rows=25", null);
            }
            else if (roll < 90)
            {
                await Send(http, player, state, HttpMethod.Get, $"/v1/boards/{LevelBoards[random.Next(LevelBoards.Length)]}/scores?start=player&rows=25", null);
            }
            else if (roll < 97)
            {
                await Send(http, player, state, HttpMethod.Get, $"/v1/boards/{Total}/scores?collection=friends&rows=25", null);
            }
            else
            {
                var friend = PlayerIdOf($"load{seed:D4}x{random.Next(player.Index + 1):D5}-device");
                if (!player.Befriended && friend != PlayerIdOf(player.Device))
                {
                    await Send(http, player, state, HttpMethod.Post, "/v1/friends", new { friend });
                    player.Befriended = true;
                }
            }
        }
    }

    /// <summary>Frames of the countdown that carry a player's mark, two per bit of the player's number.</summary>
    const int MarkBits = 11;

    /// <summary>
    /// A player's own copy of a stored solution: the key R, which the game does not read, tapped in the first frames of
    /// the countdown (before the solution's first event, at frame 211) in the pattern of the player's number. It plays
    /// to the same result, and its input is the player's alone: the server takes one input as one player's proof only,
    /// so players sharing a level could not all prove their best with the same file.
    /// </summary>
    internal static string OwnReplay(string replay, int player)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(player);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(player, 1 << MarkBits);
        var lines = replay.Split('\n').ToList();
        var first = lines.FindIndex(l => l.Length > 0 && char.IsAsciiDigit(l[0]) && long.Parse(l[..l.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture) > 0);
        if (first < 0 || long.Parse(lines[first][..lines[first].IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture) <= 2 * MarkBits)
            throw new ArgumentException("the solution has input in the frames that carry the mark", nameof(replay));
        var taps = Enumerable.Range(0, MarkBits).Where(bit => (player >> bit & 1) == 1)
            .SelectMany(bit => new[] { $"{1 + 2 * bit} key-down R", $"{2 + 2 * bit} key-up R" });
        lines.InsertRange(first, taps);
        return string.Join('\n', lines);
    }

    /// <summary>The public identifier the server derives from a device secret (as the server's DeviceIdentity does).</summary>
    static string PlayerIdOf(string device) =>
        "p" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("shadowshot-device:" + device)), 0, 16)
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Takes the number after the last space of the last result line. Trim drops a carriage return;
    /// a replay without such a line throws.
    /// </summary>
    static long Score(string replay)
    {
        var note = replay.Split('\n').Last(l => l.StartsWith("# result: ", StringComparison.Ordinal));
        return long.Parse(note[(note.LastIndexOf(' ') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    static async Task<long?> StoredBest(HttpClient http, Player player, string board)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}/scores?start=player&rows=1");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        using var answer = await http.SendAsync(request);
        // A refused read-back ends the pass with an exception instead of counting as a missing
        // best.
        answer.EnsureSuccessStatusCode();
        using var page = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return page.RootElement.GetProperty("player") is { ValueKind: JsonValueKind.Object } row ? row.GetProperty("score").GetInt64() : null;
    }

    /// <summary>One request, timed; the answer's JSON on success, null (and counted) on any failure.</summary>
    /// <remarks>A proof (a post with its replay) waits its turn for the server's replay worker: it gets a longer time
    /// limit and its latency is counted apart from the other requests'.</remarks>
    static async Task<JsonElement?> Send(HttpClient http, Player player, RunState state, HttpMethod method, string path, object? body, bool proof = false)
    {
        using var limit = new CancellationTokenSource(proof ? TimeSpan.FromMinutes(3) : TimeSpan.FromSeconds(30));
        using var request = new HttpRequestMessage(method, path);
        if (player.Token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        if (body is not null) request.Content = JsonContent.Create(body);
        var restarting = state.Restarting;
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var answer = await http.SendAsync(request, limit.Token);
            var text = await answer.Content.ReadAsStringAsync(limit.Token);
            if (answer.StatusCode != HttpStatusCode.OK)
            {
                state.Failed(restarting || state.Restarting, $"{method} {path.Split('?')[0]}: {(int)answer.StatusCode} {text}");
                return null;
            }
            var took = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (proof) state.ProofLatencies.Add(took);
            else state.Latencies.Add((state.Clock.Elapsed.TotalSeconds, took));
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (HttpRequestException e)
        {
            state.Failed(restarting || state.Restarting, $"{method} {path.Split('?')[0]}: {e.Message}");
        }
        catch (TaskCanceledException)
        {
            state.Failed(restarting || state.Restarting, $"{method} {path.Split('?')[0]}: timed out");
        }
        if (restarting || state.Restarting) await Task.Delay(20);
        return null;
    }

    sealed class Player(int index, string device)
    {
        public int Index { get; } = index;
        public string Device { get; } = device;
        public string? Token { get; set; }
        public bool Befriended { get; set; }
        /// <summary>
        /// Maps a board to the highest confirmed score. Written by the player's own task; Drive
        /// reads it after the tasks have ended.
        /// </summary>
        public ConcurrentDictionary<string, long> Acknowledged { get; } = new(StringComparer.Ordinal);
    }

    sealed class RunState(Stopwatch clock)
    {
        long errors;
        long duringRestart;
        long firstClimbDoneTicks = long.MaxValue;

        public Stopwatch Clock { get; } = clock;

        /// <summary>Each request's end, in seconds into the pass, and how long it took.</summary>
        public ConcurrentBag<(double At, double Milliseconds)> Latencies { get; } = [];

        /// <summary>Seconds into the pass when the first player's total reached its level best (infinity: none did).</summary>
        public double FirstClimbDone => Interlocked.Read(ref firstClimbDoneTicks) is var ticks && ticks == long.MaxValue
            ? double.PositiveInfinity
            : TimeSpan.FromTicks(ticks).TotalSeconds;

        public void ClimbDone() => Interlocked.CompareExchange(ref firstClimbDoneTicks, Clock.Elapsed.Ticks, long.MaxValue);
        public ConcurrentBag<double> ProofLatencies { get; } = [];
        public ConcurrentQueue<string> FirstErrors { get; } = new();
        public volatile bool Restarting;
        public long Errors => Interlocked.Read(ref errors);
        public long DuringRestart => Interlocked.Read(ref duringRestart);

        public void Failed(bool restarting, string what)
        {
            if (restarting)
            {
                Interlocked.Increment(ref duringRestart);
                return;
            }
            Error(what);
        }

        public void Error(string what)
        {
            Interlocked.Increment(ref errors);
            if (FirstErrors.Count < 5) FirstErrors.Enqueue(what);
        }
    }
}
