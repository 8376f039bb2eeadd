/*
 * Checks what the end of an attempt does to the saved record, the panel texts, the level unlocks
 * and the ad hook. StartWithBest starts a headless game and fills both the saved record and the
 * static GVar state; Attempt then sets time and hits where the score matters. SetScorePanel, or
 * UIMain.AShowScore for the whole sequence, ends the attempt. Results are read back from the
 * texts, from DataManager.LoadData and from the two lists that collect cues and posted scores.
 */
using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Ads;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.UI;

public sealed class ResultTests
{
    readonly List<string> cues = [];
    readonly List<(long Score, long Total)> posted = [];

    void NoteCue(AudioClip clip) => cues.Add(clip.Name);

    /// <summary>
    /// The record holds one best per level joined with '-', so level must be below GVar.maxLev.
    /// GVar is static and outlives a test, hence both level numbers are set on each call.
    /// </summary>
    HeadlessGame StartWithBest(int level, int best, int cleared = 15)
    {
        var game = HeadlessGame.Start();
        game.Host.Services.Sound.Played += NoteCue;
        var parts = Enumerable.Repeat("0", GVar.maxLev).ToArray();
        parts[level] = best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        DataManager.SaveData(new Datas { selectLevId = level, clearedLevId = cleared, hiScores = string.Join('-', parts), totalHiScore = best });
        GVar.selectedLevId = level;
        GVar.clearedLevId = cleared;
        UIMain.APostScore = (score, total) => posted.Add((score, total));
        // Cleared last, so that sounds played during setup do not count as cues of the result.
        cues.Clear();
        return game;
    }

    /// <summary>Writes one level's best score text into the saved record.</summary>
    static void StoreBest(int level, string best)
    {
        // Leaves totalHiScore untouched, so afterwards the stored total no longer equals the sum
        // of the bests.
        var record = DataManager.LoadData();
        var parts = record.hiScores.Split('-');
        parts[level] = best;
        record.hiScores = string.Join('-', parts);
        DataManager.SaveData(record);
    }

    static void Attempt(HeadlessGame game, int ticks, int hits)
    {
        // The time is summed in single precision, like a running timer, because its rounding can
        // shift the score.
        game.Ui.time = 0f;
        for (var i = 0; i < ticks; i++) game.Ui.time += 0.1f;
        game.Ui.hits = hits;
    }

    [Fact]
    public void A_failure_scores_nothing_saves_nothing_and_plays_no_cue()
    {
        using var game = StartWithBest(level: 3, best: 4200);
        // Read after setup has saved its record, so that only a write made by SetScorePanel can
        // change the count.
        var flushes = ((MemoryPreferencesStore)game.Preferences).FlushCount;
        game.Ui.SetScorePanel(false, 1);
        Assert.Equal("Failed", game.TextOf("V_T_titleS"));
        Assert.Equal("0 / 4200", game.TextOf("V_T_scoreText"));
        Assert.Equal(flushes, ((MemoryPreferencesStore)game.Preferences).FlushCount);
        Assert.Empty(posted);
        Assert.DoesNotContain(nameof(AudioName.NewScore), cues);
    }

    [Fact]
    public void A_score_equal_to_the_best_saves_and_posts_nothing()
    {
        using var game = StartWithBest(level: 7, best: 9311);
        // About 12.3 seconds and 5 hits on 3 pieces score 9311, exactly the stored best; a tie
        // must not count as a new best.
        Attempt(game, ticks: 123, hits: 5);
        var flushes = ((MemoryPreferencesStore)game.Preferences).FlushCount;
        game.Ui.SetScorePanel(true, 3);
        Assert.Equal("Succeeded", game.TextOf("V_T_titleS"));
        Assert.Equal("9311 / 9311", game.TextOf("V_T_scoreText"));
        Assert.Equal(flushes, ((MemoryPreferencesStore)game.Preferences).FlushCount);
        Assert.Empty(posted);
    }

    [Fact]
    public void A_new_best_is_shown_saved_totalled_posted_and_cheered()
    {
        using var game = StartWithBest(level: 11, best: 8000);
        StoreBest(level: 2, best: "500");
        Attempt(game, ticks: 123, hits: 5);

        game.Ui.SetScorePanel(true, 3);

        Assert.Equal("9311 / 8000", game.TextOf("V_T_scoreText"));
        Assert.Equal("9311", game.TextOf("V_T_rankText2"));
        // The total is the sum of the stored bests, 9311 + 500. Adding only the gain to the stale
        // total of 8000 would give 9311 instead.
        Assert.Equal("9811", game.TextOf("V_T_rankText"));
        var saved = DataManager.LoadData();
        Assert.Equal("9311", saved.hiScores.Split('-')[11]);
        Assert.Equal(9811, saved.totalHiScore);
        Assert.Equal([(9311L, 9811L)], posted);
        Assert.Contains(nameof(AudioName.NewScore), cues);
        Assert.Equal("11", game.TextOf("V_T_levText2"));
    }

    [Fact]
    public void A_best_that_is_not_a_number_counts_as_none()
    {
        using var game = StartWithBest(level: 2, best: 0);
        StoreBest(level: 2, best: "oops");
        Attempt(game, ticks: 10, hits: 0);
        game.Ui.SetScorePanel(true, 1);
        // One second without hits scores 9900. The unreadable best is still displayed as stored,
        // but any score beats it and is posted.
        Assert.Equal("9900 / oops", game.TextOf("V_T_scoreText"));
        Assert.Single(posted);
    }

    /// <summary>
    /// Only a success on the highest unlocked level raises the limit, 4 to 5, and it stops at level
    /// 15. The next button depends on whether a following level is open: after a failure on level 2
    /// with 4 cleared it stays usable, after one on level 4 it does not.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 4, 5, true)]
    [InlineData(true, 2, 4, 4, true)]
    [InlineData(true, 15, 15, 15, false)]
    [InlineData(false, 4, 4, 4, false)]
    [InlineData(false, 2, 4, 4, true)]
    public void Clearing_the_highest_unlocked_level_unlocks_the_next(bool success, int level, int cleared, int expectedCleared, bool nextTouchable)
    {
        using var game = StartWithBest(level, best: 0, cleared: cleared);
        Attempt(game, ticks: 20, hits: 1);
        game.Ui.SetScorePanel(success, 1);
        Assert.Equal(expectedCleared, GVar.clearedLevId);
        Assert.Equal(expectedCleared, DataManager.LoadData().clearedLevId);
        Assert.Equal(nextTouchable, game.Element<ShadowShot.Engine.UI.Button>("V_B_nextButton").Interactable);
    }

    [Fact]
    public void The_result_panel_springs_in_and_the_ad_hook_follows_it_once_per_attempt()
    {
        using var game = StartWithBest(level: 3, best: 0);
        game.Ui.ToGamePanel(game.Panel("V_CG_selectPanel"));
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 400));
        var raisedAt = new List<(long Frame, float Alpha)>();
        // Captures frame and alpha at the moment of the call, since reading them after the steps
        // below would only show the settled panel.
        GgAction.AShowIad = () => raisedAt.Add((game.Host.Frame, game.Panel("V_CG_successPanel").Alpha));
        var end = game.Host.Frame;
        UIMain.AShowScore!(false, 1);
        // The second report of the same attempt must be ignored, or the hook would be raised
        // twice.
        UIMain.AShowScore!(false, 1);
        Assert.False(GVar.gameRunning);
        game.Host.StepSeconds(1.3f);
        var (frame, alpha) = Assert.Single(raisedAt);
        Assert.Equal(1f, alpha);
        Assert.InRange(frame - end, 11, 13);
        Assert.Equal(1f, game.Panel("V_CG_successPanel").Transform.LocalScale.X, 2);
    }
}
