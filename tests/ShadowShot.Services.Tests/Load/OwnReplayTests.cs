/*
 * Copies stored solutions through LoadRun.OwnReplay and checks the two things the load pass relies
 * on: that copies for different player indexes have different input digests, and that a copy still
 * plays in the judge to the result line written in its note.
 */
using ShadowShot.Engine.Hosting;
using ShadowShot.ScoreLoad;
using ShadowShot.Services.Replays;

namespace ShadowShot.Services.Tests.Load;

/// <summary>The load pass's players share fifteen stored solutions; each posts a copy of its own, since one input proves
/// one player's best only.</summary>
public sealed class OwnReplayTests
{
    [Fact]
    public void Every_players_copy_has_an_input_of_its_own()
    {
        var solution = StoredReplays.Text(4);
        var digests = Enumerable.Range(0, 2000).Select(i => InputRecording.Parse(LoadRun.OwnReplay(solution, i)).InputDigest()).ToList();
        Assert.Equal(digests.Count, digests.Distinct(StringComparer.Ordinal).Count());
        // An index out of range throws instead of wrapping round to an input that another player
        // already has.
        Assert.Throws<ArgumentOutOfRangeException>(() => LoadRun.OwnReplay(solution, 2048));
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 1999)]
    [InlineData(11, 1365)]
    public async Task A_copy_plays_to_the_result_its_note_claims(int level, int player)
    {
        var copy = LoadRun.OwnReplay(StoredReplays.Text(level), player);
        using var judge = new ReplayJudge(workerCount: 1, perPlayer: 1, queueLimit: 1);
        // TryJudge gives null when it refuses a replay; with nothing else queued, this one fits
        // the limits of one.
        var played = await judge.TryJudge("load", InputRecording.Parse(copy))!;
        Assert.Equal(ReplayClaim.Of(copy)!.Line, played.Line);
    }
}
