/*
 * Follows one attempt at a level from the moment the game page is called up: the tutorial on level
 * 0, the countdown, the running timer, and what a restart or leaving the page must clean up. The
 * tests share StartLevel, then move simulated time forward and read the labels, GVar and the
 * scheduler. Play state and gravity are static, so they are read directly and not through the game
 * object.
 */
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.UI;

public class AttemptTests
{
    /// <summary>
    /// Goes to the game page by a direct call from the select panel, without clicks or waits, so
    /// time in the tests counts from that call. The level numbers are set first because the page
    /// change reads them.
    /// </summary>
    static HeadlessGame StartLevel(int level)
    {
        var game = HeadlessGame.Start();
        GVar.selectedLevId = level;
        GVar.clearedLevId = 15;
        game.Ui.ToGamePanel(game.Panel("V_CG_selectPanel"));
        return game;
    }

    [Fact]
    public void Level_0_holds_the_countdown_until_the_tutorial_is_closed()
    {
        using var game = StartLevel(0);
        // Longer than the three and a half seconds a countdown takes, so it would have ended if
        // the tutorial did not hold it.
        game.Host.StepSeconds(5f);
        Assert.Equal(1f, game.Panel("V_CG_teachingPanel").Alpha);
        Assert.True(GVar.teachingMode);
        Assert.False(GVar.gameRunning);
        Assert.Equal("0 ' 0", game.TextOf("V_T_timeText"));

        game.Click("TeachingClose");
        Assert.Equal(0f, game.Panel("V_CG_teachingPanel").Alpha);
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 240));
    }

    [Fact]
    public void A_level_above_0_starts_play_three_and_a_half_seconds_after_the_signal()
    {
        using var game = StartLevel(3);
        Assert.Equal("Lv 03", game.TextOf("V_T_levText"));
        Assert.Equal(0f, game.Panel("V_CG_teachingPanel").Alpha);
        // The waits stop 0.05 s to either side of an expected change, so frame rounding cannot
        // flip the result. Play starts at 3.5 s; at 3.65 s the timer has made one step of a tenth,
        // and at 4.55 s ten steps, shown as "1 ' 0".
        game.Host.StepSeconds(3.45f);
        Assert.False(GVar.gameRunning);
        Assert.Equal(0f, Physics.Gravity.Y);
        game.Host.StepSeconds(0.1f);
        Assert.True(GVar.gameRunning);
        Assert.Equal(GVar.gravity, Physics.Gravity.Y);
        Assert.Equal("0 ' 0", game.TextOf("V_T_timeText"));
        game.Host.StepSeconds(0.1f);
        Assert.Equal("0 ' 1", game.TextOf("V_T_timeText"));
        game.Host.StepSeconds(0.9f);
        Assert.Equal("1 ' 0", game.TextOf("V_T_timeText"));
    }

    [Fact]
    public void A_hit_during_the_countdown_counts()
    {
        using var game = StartLevel(3);
        game.Host.StepSeconds(1f);
        UIMain.AAddHits!();
        Assert.Equal("1", game.TextOf("V_T_hitsText"));
    }

    [Fact]
    public void With_game_time_stopped_the_countdown_fills_but_the_timer_stands_still()
    {
        using var game = StartLevel(3);
        // By 0.6 s the opening pause has passed, and it is the part that needs game time. The fill
        // that follows runs on real time, so it completes with the time scale at 0, while the play
        // timer stays at zero.
        game.Host.StepSeconds(0.6f);
        game.Scene.Clock.TimeScale = 0f;
        var image = game.Element<Image>("V_I_startImage");
        game.Host.StepSeconds(1f);
        Assert.Equal(1f, image.FillAmount, 2);
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 200));
        game.Host.StepSeconds(1f);
        Assert.Equal("0 ' 0", game.TextOf("V_T_timeText"));
    }

    [Fact]
    public void The_pause_does_not_pass_while_game_time_is_stopped()
    {
        using var game = StartLevel(3);
        game.Scene.Clock.TimeScale = 0f;
        // Here game time stops before the opening pause is over, so even five real seconds leave
        // the image empty.
        game.Host.StepSeconds(5f);
        Assert.False(GVar.gameRunning);
        Assert.Equal(0f, game.Element<Image>("V_I_startImage").FillAmount);
    }

    [Fact]
    public void A_restart_during_play_leaves_one_timer_and_one_countdown()
    {
        using var game = StartLevel(3);
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 400));
        game.Host.StepSeconds(1f);
        game.Ui.ToGamePanelRestart(game.Panel("V_CG_gamePanel"));
        Assert.False(GVar.gameRunning);
        // Checked before any frame is stepped: the restart itself must remove the old timer, not
        // leave it to run out.
        Assert.Equal(0, game.Scene.Scheduler.RepetitionCount);
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 400));
        // A timer left over from the first attempt would advance the time twice as fast and make
        // the count below 2.
        game.Host.StepSeconds(1.05f);
        Assert.Equal("1 ' 0", game.TextOf("V_T_timeText"));
        Assert.Equal(1, game.Scene.Scheduler.RepetitionCount);
    }

    [Fact]
    public void Leaving_the_game_page_stops_the_timer_and_play()
    {
        using var game = StartLevel(3);
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 400));
        game.Ui.ToSelectPanel(game.Panel("V_CG_gamePanel"));
        // Play ends within the call itself; the timer and the level's objects are checked only
        // after the page change has had time to finish.
        Assert.False(GVar.gameRunning);
        game.Host.StepSeconds(1f);
        Assert.Equal(0, game.Scene.Scheduler.RepetitionCount);
        Assert.Equal(0, game.Levels.Transform.ChildCount);
    }

    [Fact]
    public void Leaving_during_the_countdown_cancels_it()
    {
        using var game = StartLevel(3);
        game.Host.StepSeconds(1f);
        game.Ui.ToTitlePanel(game.Panel("V_CG_gamePanel"));
        // One second plus four goes past the 3.5 s mark, so a countdown that survived would have
        // started play and switched gravity on.
        game.Host.StepSeconds(4f);
        Assert.False(GVar.gameRunning);
        Assert.Equal(0f, Physics.Gravity.Y);
    }

    [Fact]
    public void Signing_out_makes_both_leaderboard_buttons_untouchable_without_hiding_them()
    {
        using var game = HeadlessGame.Start();
        UIMain.ASetRankButtonActive!(false);
        Assert.False(game.Element<Button>("V_B_rankButton").Interactable);
        Assert.False(game.Element<Button>("V_B_rankButton2").Interactable);
        // The button must stay live, since only its response to touch is switched off.
        Assert.True(game.Element<Button>("V_B_rankButton").IsLive);
    }
}
