/*
 * Posts genuine, altered and copied replays to an in-memory score server and checks both the HTTP
 * answer and what the store holds afterwards. Most replays derive from one stored clear of level
 * 3, which Edited changes in its header or by adding events, so that a forgery differs from a good
 * replay in a known way. BestOn then reads the store directly, without going through the API under
 * test. The deadline tests use settings of their own, and the last one needs no server at all.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Configuration;
using ShadowShot.Platform.GameServices;
using ShadowShot.Services.Api;

namespace ShadowShot.Services.Tests.Api;

/// <summary>What a proof checks: the replay plays one attempt at its level, on the device it names, at the game's frame
/// time, to the result it claims; a proof proves one player's best; and a post is answered within the proof deadline.</summary>
public sealed class ProofTests : IDisposable
{
    static readonly string Level3 = ServerBoards.LevelBoards[3]!;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a forgery row starts with
    /// an empty store and a log of its own.
    /// </summary>
    readonly ServerFactory server = new();

    public void Dispose() => server.Dispose();

    static string NotchedLevel3 => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Replays", "level-03.ios-notch-1125x2436.replay"));

    /// <summary>
    /// Reads one row centred on the player. The result is null when the player has no score on the
    /// board, which is how the tests see that a refused post left nothing.
    /// </summary>
    long? BestOn(string board, string player) =>
        server.Store.LoadScores(board, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, player)!.Player?.Score;

    /// <summary>The stored clear of level 3 with its header lines edited and lines added after the header.</summary>
    static string Edited(Func<string, string> header, string extra = "")
    {
        var text = StoredReplays.Text(3);
        // Splits the text at the first event of frame 211. The newline found here is left out of
        // both halves and put back by the return line, so the extra text must end with a newline
        // of its own. Added events need frames below 211 to stay in order before the ones that
        // follow. If the marker were missing, the index of -1 would make the slice throw.
        var split = text.IndexOf("\n211 ", StringComparison.Ordinal);
        return header(text[..split]) + "\n" + extra + text[(split + 1)..];
    }

    /// <summary>
    /// A row holds a name, the replay and a fragment of the expected refusal. Rows that add late
    /// input also raise the frame count: 374 becomes 600 so that events at 500 and 501 lie inside
    /// the recording. The Escape row moves the replay to level 14 in the header and, with a second
    /// Replace over the whole text, in its result note as well, so that the two agree and the
    /// abandoned attempt is what gets refused.
    /// </summary>
    public static TheoryData<string, string, string> Forgeries => new()
    {
        { "another frame time", Edited(h => h.Replace("frame-delta 0.016666668", "frame-delta 0.02", StringComparison.Ordinal)), "frame time" },
        { "a device this build does not know", Edited(h => h + "\ndevice nokia-3310"), "device 'nokia-3310'" },
        { "a mark the game never makes", Edited(h => h, "0 mark confetti 3\n"), "'confetti'" },
        { "a banner taller than the screen", Edited(h => h, "0 mark banner 5000\n"), "does not fit" },
        { "two banners", Edited(h => h, "0 mark banner 50\n1 mark banner 60\n"), "more than once" },
        {
            "input after its result",
            StoredReplays.Text(3).Replace("frames 374", "frames 600", StringComparison.Ordinal) + "500 key-down Space\n501 key-up Space\n",
            "goes on after the result"
        },
        {
            "the attempt left with Esc and another begun",
            Edited(h => h.Replace("level 3", "level 14", StringComparison.Ordinal).Replace("frames 374", "frames 900", StringComparison.Ordinal),
                "120 key-down Escape\n121 key-up Escape\n200 key-down Enter\n201 key-up Enter\n").Replace("level 03", "level 14", StringComparison.Ordinal),
            "the attempt was left at frame 120"
        },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_replay_is_refused_with_its_reason_and_changes_nothing(string forgery, string replay, string reason)
    {
        var (client, me) = await server.SignIn("device-forger-0123456789");
        var recording = ShadowShot.Engine.Hosting.InputRecording.Parse(replay);
        // The board follows the level the replay names, because one forgery is on level 14. A
        // fixed board would have that row refused for the wrong level instead.
        var board = ServerBoards.LevelBoards[recording.Level!.Value]!;

        var answer = await client.PostAsJsonAsync("/v1/scores", new ScorePost(board, StoredReplays.ScoreOf(replay), replay));

        Assert.True(answer.StatusCode == HttpStatusCode.UnprocessableEntity, $"{forgery}: {answer.StatusCode}");
        Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error, StringComparison.Ordinal);
        Assert.Null(BestOn(board, me));
        Assert.Contains(server.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains(me, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_clear_recorded_on_a_phone_proves_on_that_phone()
    {
        var (client, me) = await server.SignIn("device-phone-0123456789");
        var replay = NotchedLevel3;
        var answer = await client.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, StoredReplays.ScoreOf(replay), replay));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(StoredReplays.ScoreOf(replay), BestOn(Level3, me));
    }

    [Fact]
    public async Task Another_players_proof_is_refused_as_a_copy_however_it_is_dressed_and_the_first_keeps_the_best()
    {
        var (first, ann) = await server.SignIn("device-ann-0123456789", "Ann");
        var (copier, bob) = await server.SignIn("device-bob-0123456789", "Bob");
        var replay = StoredReplays.Text(3);
        var score = StoredReplays.ScoreOf(replay);
        Assert.Equal(HttpStatusCode.OK, (await first.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, score, replay))).StatusCode);

        // The leading comment line and the extra system line change the text but not the play, so
        // comparing replays as plain text would let this copy through.
        var dressed = Edited(h => "# mine, honestly\n" + h + "\nsystem windows x64 10.0.0");
        foreach (var copy in new[] { replay, dressed })
        {
            var answer = await copier.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, score, copy));
            Assert.Equal(HttpStatusCode.Conflict, answer.StatusCode);
            Assert.Contains("another player's best", (await answer.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error, StringComparison.Ordinal);
        }
        Assert.Null(BestOn(Level3, bob));
        Assert.Equal(score, BestOn(Level3, ann));

        // Bob's own play of the level is his proof.
        var own = NotchedLevel3;
        Assert.Equal(HttpStatusCode.OK, (await copier.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, StoredReplays.ScoreOf(own), own))).StatusCode);
        Assert.Equal(StoredReplays.ScoreOf(own), BestOn(Level3, bob));
    }

    [Fact]
    public async Task A_proof_not_played_within_the_deadline_is_answered_503_and_never_kept()
    {
        // One millisecond is meant to run out before the replay has been played, which leads to
        // the 503 below.
        using var slow = new ServerFactory(new Dictionary<string, string?> { ["Scores:ProofDeadline"] = "00:00:00.001", ["Scores:ReplayWorkers"] = "0" });
        var (client, me) = await slow.SignIn("device-late-0123456789");
        var replay = StoredReplays.Text(3);

        var answer = await client.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, StoredReplays.ScoreOf(replay), replay));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.True(answer.Headers.RetryAfter is not null);
        // The replay, if it was played all the same, has long ended by the time a second post has been answered.
        await client.PostAsJsonAsync("/v1/scores", new ScorePost(Level3, 1, null));
        // The check is for a different score rather than for no score, so it holds both when the
        // player has no row and when the row has another value.
        Assert.NotEqual(StoredReplays.ScoreOf(replay), slow.Store.LoadScores(Level3, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, me)!.Player?.Score);
    }

    [Theory]
    [InlineData("00:00:26")]
    [InlineData("00:00:00")]
    [InlineData("-00:00:01")]
    public void A_proof_deadline_the_game_would_not_wait_for_is_refused_at_start(string deadline)
    {
        // ServerSettings.From is called directly, so the refusal is seen as its own exception,
        // before any host is built. The rows cover a deadline that is too long, one of zero and
        // one below zero.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Scores:ProofDeadline"] = deadline }).Build();
        var refusal = Assert.Throws<InvalidOperationException>(() => ServerSettings.From(configuration));
        Assert.Contains("ProofDeadline", refusal.Message, StringComparison.Ordinal);
    }
}
