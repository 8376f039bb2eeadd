/*
 * Checks level selection, the select page and the button pulse in a headless game. Most of the
 * setup is a saved record: ToSelectPanel loads it into GVar and the page texts, after which
 * SelectLevel moves the selection and saves it. Tests therefore save first, open the page second
 * and act third.
 */
using ShadowShot.Engine.Audio;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.UI;

public class SelectionTests
{
    /// <summary>
    /// The result is start + step held between 0 and cleared: 0 + 5 with 3 cleared stops at 3, and
    /// 2 - 100 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(3, 0, -1, 0)]
    [InlineData(3, 0, 5, 3)]
    [InlineData(3, 2, -100, 0)]
    [InlineData(9, 4, 1, 5)]
    public void The_selection_moves_within_the_unlocked_levels_and_is_saved(int cleared, int start, int step, int expected)
    {
        using var game = HeadlessGame.Start();
        DataManager.SaveData(new Datas { selectLevId = start, clearedLevId = cleared, hiScores = string.Join('-', Enumerable.Repeat("0", 16)) });
        game.Ui.ToSelectPanel(game.Panel("V_CG_titlePanel"));
        var cues = new List<string>();
        void Note(AudioClip clip) => cues.Add(clip.Name);
        // Subscribed after the page is open, so only the cue of SelectLevel is collected. It
        // sounds once even where the selection cannot move.
        game.Host.Services.Sound.Played += Note;
        game.Ui.SelectLevel(step);
        Assert.Equal(expected, GVar.selectedLevId);
        Assert.Equal(expected, DataManager.LoadData().selectLevId);
        Assert.Equal([nameof(AudioName.LevelSelect)], cues);
        Assert.Equal($"Level {expected:00}", game.TextOf("V_T_levText0"));
    }

    [Fact]
    public void The_select_page_shows_the_saved_best_of_the_selected_level()
    {
        using var game = HeadlessGame.Start();
        var parts = Enumerable.Repeat("0", 16).ToArray();
        parts[1] = "1200";
        DataManager.SaveData(new Datas { selectLevId = 1, clearedLevId = 2, hiScores = string.Join('-', parts) });
        game.Ui.ToSelectPanel(game.Panel("V_CG_titlePanel"));
        Assert.Equal("Level 01", game.TextOf("V_T_levText0"));
        Assert.Equal("Hi-Score 1200", game.TextOf("V_T_hiScoreText"));
        Assert.Equal("1200", game.TextOf("V_T_rankText2"));
        var group = game.Panel("V_CG_rankButtonGroup2");
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));

        // Level 0 has a best of 0, so the rank button group must be invisible and must also stop
        // taking input and blocking raycasts.
        game.Ui.SelectLevel(-1);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    static float ScaleOf(HeadlessGame game, string name) => game.Element<ShadowShot.Engine.UI.RectTransform>(name).Transform.LocalScale.X;

    [Fact]
    public void Only_the_buttons_of_the_current_page_pulse()
    {
        using var game = HeadlessGame.Start();
        game.Host.StepFrames(10);
        // Scales are compared with a baseline 10 frames old, so a pulse whose period brought it
        // back to the same scale in 10 frames would fail the check.
        var start = ScaleOf(game, "V_RT_startButton");
        var play = ScaleOf(game, "V_RT_playButton");
        var next = ScaleOf(game, "V_B_nextButton");
        game.Host.StepFrames(10);
        Assert.NotEqual(start, ScaleOf(game, "V_RT_startButton"));
        Assert.Equal(play, ScaleOf(game, "V_RT_playButton"));
        Assert.Equal(next, ScaleOf(game, "V_B_nextButton"));

        game.Ui.ToSelectPanel(game.Panel("V_CG_titlePanel"));
        // New baselines are needed because the start button moved while the title page was up; the
        // one for the next button still holds, as its page never opened.
        start = ScaleOf(game, "V_RT_startButton");
        play = ScaleOf(game, "V_RT_playButton");
        game.Host.StepFrames(10);
        Assert.Equal(start, ScaleOf(game, "V_RT_startButton"));
        Assert.NotEqual(play, ScaleOf(game, "V_RT_playButton"));
        Assert.Equal(next, ScaleOf(game, "V_B_nextButton"));
    }

    [Fact]
    public void Returning_from_a_next_level_shows_the_level_saved_by_the_selector()
    {
        using var game = HeadlessGame.Start();
        DataManager.SaveData(new Datas { selectLevId = 3, clearedLevId = 5, hiScores = string.Join('-', Enumerable.Repeat("0", 16)) });
        game.Ui.ToSelectPanel(game.Panel("V_CG_titlePanel"));
        game.Ui.ToGamePanel(game.Panel("V_CG_selectPanel"));
        game.Ui.ToGamePanel(game.Panel("V_CG_gamePanel"));
        // The step to level 4 lives only in GVar, while the record keeps 3. Opening the select
        // page reloads the record, which is why the selection falls back to 3.
        Assert.Equal(4, GVar.selectedLevId);
        game.Ui.ToSelectPanel(game.Panel("V_CG_gamePanel"));
        Assert.Equal(3, GVar.selectedLevId);
        Assert.Equal("Level 03", game.TextOf("V_T_levText0"));
    }
}
