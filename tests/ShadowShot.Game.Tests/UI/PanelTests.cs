/*
 * Checks the timing of the two panel animations in GFunc by stepping a headless game and reading
 * opacity, scale and touchability. A cross-fade spends half a second taking the old panel out and
 * half a second bringing the new one in; the elastic panel appears at once and only its size is
 * animated.
 */
using ShadowShot.Engine.UI;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.UI;

public class PanelTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_cross_fade_takes_a_second_of_real_time_and_the_incoming_panel_is_untouchable_until_the_end(float timeScale)
    {
        using var game = HeadlessGame.Start();
        var title = game.Panel("V_CG_titlePanel");
        var select = game.Panel("V_CG_selectPanel");
        game.Scene.Clock.TimeScale = timeScale;
        GFunc.PanelFadeOutIn(title, select);
        Assert.True(title.Interactable);
        // A quarter second is the middle of the fade-out, so opacity is near 0.5. The later checks
        // fall at 0.55, 0.95 and 1.05 s, just past the change of panels and on either side of the
        // end.
        game.Host.StepSeconds(0.25f);
        Assert.InRange(title.Alpha, 0.4f, 0.6f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal((0f, false), (title.Alpha, title.Interactable));
        Assert.False(select.Interactable);
        game.Host.StepSeconds(0.4f);
        Assert.InRange(select.Alpha, 0.7f, 1f);
        Assert.False(select.Interactable);
        game.Host.StepSeconds(0.1f);
        Assert.Equal((1f, true, true), (select.Alpha, select.Interactable, select.BlocksRaycasts));
    }

    [Fact]
    public void A_panel_faded_into_itself_goes_out_and_comes_back_touchable()
    {
        using var game = HeadlessGame.Start();
        var panel = game.Panel("V_CG_gamePanel");
        // With one panel in both roles, the fade-out must not leave it untouchable for good.
        GFunc.PanelFadeOutIn(panel, panel);
        Assert.Equal(1f, panel.Alpha);
        game.Host.StepSeconds(0.55f);
        Assert.False(panel.Interactable);
        Assert.InRange(panel.Alpha, 0f, 0.15f);
        game.Host.StepSeconds(0.5f);
        Assert.Equal((1f, true), (panel.Alpha, panel.Interactable));
    }

    [Fact]
    public void The_elastic_panel_is_shown_at_once_at_half_size_and_overshoots_before_settling()
    {
        using var game = HeadlessGame.Start();
        var panel = game.Panel("V_CG_successPanel");
        GFunc.ShowElasticPanel(panel, true);
        Assert.Equal((1f, true, 0.5f), (panel.Alpha, panel.Interactable, panel.Transform.LocalScale.X));
        var largest = 0f;
        // Steps frame by frame and keeps the largest scale, because the overshoot lies between two
        // frames that a single long step would skip.
        for (var i = 0; i < 62; i++)
        {
            game.Host.StepFrame();
            largest = MathF.Max(largest, panel.Transform.LocalScale.X);
        }
        Assert.True(largest > 1.01f);
        // An exact 1, so the animation must end on its target value and not merely close to it.
        Assert.Equal(1f, panel.Transform.LocalScale.X);
    }
}
