/*
 * Drives the game by key presses to show that no page needs the pointer, and that keys are ignored
 * by panels that are hidden or still fading in. The longest test plays level 0 with a simple
 * control loop that reads the positions of piece, shadow and cannon in each frame, steers with the
 * arrow keys and fires with Space. The others save an unlocked level first where they need one,
 * then check the select page and Esc.
 */
using ShadowShot.Engine.Input;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.UI;

/// <summary>The whole road by keyboard alone: Enter or Space presses the panel's focused or only button, Left/Right
/// step the levels, and level 0 is cleared with the arrow keys and Space.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Presses a key and lets two frames pass, so the game has handled it before the test looks at
    /// the result.
    /// </summary>
    static void Tap(HeadlessGame game, Key key)
    {
        game.Host.Input.PressKey(key);
        game.Host.StepFrames(2);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void From_the_title_to_a_cleared_level_0_without_the_pointer(Key press)
    {
        using var game = HeadlessGame.Start();
        Tap(game, press);
        game.Host.StepSeconds(1.1f);
        Assert.True(game.Panel("V_CG_selectPanel").Interactable);
        Tap(game, press);
        game.Host.StepSeconds(1.1f);
        Assert.True(game.Panel("V_CG_teachingPanel").Interactable, "the tutorial is up");
        Tap(game, press);
        Assert.False(GVar.teachingMode);
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 300));

        // A player's plan: stand under the piece, a little to the far side from its shadow, and fire while it is
        // not yet drifting towards the shadow fast enough.
        var piece = game.Piece(0).Transform;
        var body = game.Piece(0).GetRequiredComponent<ShadowShot.Engine.Physics.Rigidbody>();
        var shadow = game.Shadow(0).Transform;
        var result = game.Panel("V_CG_successPanel");
        // Ends at the win or after 3600 frames, so a plan that fails shows up in the assertion
        // below and not as an endless loop.
        for (var frame = 0; frame < 60 * 60 && result.Alpha < 1f; frame++)
        {
            // 1 when the piece is right of its shadow, -1 when left, 0 when level with it. With
            // the piece at 2 and the shadow at 1, away is 1 and aim is 2.35, so the shot comes
            // from the far side and pushes the piece back.
            var away = MathF.Sign(piece.Position.X - shadow.Position.X);
            var aim = piece.Position.X + 0.35f * away;
            var cannon = game.Cannon.cannon!.Position.X;
            // Within 0.2 of the aim both keys are let go, which stops the cannon from swinging to
            // and fro around it. The two conditions exclude each other, so left and right are not
            // held together.
            Steer(game, Key.Right, aim > cannon + 0.2f);
            Steer(game, Key.Left, aim < cannon - 0.2f);
            // Speed towards the shadow counts as positive: with away 1 and a velocity of -1 the
            // value is 1, above 0.8, and no shot is fired.
            var drifting = -away * body.Velocity.X > 0.8f;
            var far = MathF.Abs(piece.Position.X - shadow.Position.X) > 0.3f;
            // Fires at most once in ten frames, and only when in position, while the piece is more
            // than 0.3 from the shadow and too slow.
            if (MathF.Abs(aim - cannon) <= 0.2f && far && !drifting && frame % 10 == 0) game.Host.Input.PressKey(Key.Space);
            game.Host.StepFrame();
        }
        Assert.Equal(1f, result.Alpha);
        Assert.Equal("Succeeded", game.TextOf("V_T_titleS"));
        // The loop can end with an arrow key still held, which would carry over into the result
        // panel and the next level.
        game.Host.Input.LetGoKey(Key.Left);
        game.Host.Input.LetGoKey(Key.Right);

        // Next is the result panel's focused button once the level is cleared.
        Assert.True(game.Host.StepUntil(() => result.Interactable, 120));
        Tap(game, press);
        Assert.True(game.Host.StepUntil(() => game.TextOf("V_T_levText") == "Lv 01", 120));
    }

    static void Steer(HeadlessGame game, Key key, bool hold)
    {
        if (hold) game.Host.Input.HoldKey(key);
        else game.Host.Input.LetGoKey(key);
    }

    [Fact]
    public void On_the_select_page_Left_and_Right_step_through_the_unlocked_levels()
    {
        using var game = HeadlessGame.Start();
        var record = ShadowShot.Game.Save.DataManager.LoadData();
        // Unlocks levels 0 to 2, and must be saved before Enter opens the select page.
        record.clearedLevId = 2;
        ShadowShot.Game.Save.DataManager.SaveData(record);
        Tap(game, Key.Enter);
        game.Host.StepSeconds(1.1f);
        // Three presses to the right from 00 must end at 02, the highest unlocked level. Further
        // down, two presses of A from 01 must stop at 00 and not go round to 02.
        Tap(game, Key.Right);
        Tap(game, Key.D);
        Tap(game, Key.Right);
        Assert.Equal("Level 02", game.TextOf("V_T_levText0"));
        Tap(game, Key.Left);
        Assert.Equal("Level 01", game.TextOf("V_T_levText0"));
        Tap(game, Key.A);
        Tap(game, Key.A);
        Assert.Equal("Level 00", game.TextOf("V_T_levText0"));
    }

    [Fact]
    public void A_panel_still_fading_in_takes_no_key_and_a_hidden_one_never_does()
    {
        using var game = HeadlessGame.Start();
        Tap(game, Key.Enter);
        // Two frames after Enter the fade has only begun, so the next Enter falls on a panel that
        // must not react.
        Assert.False(game.Panel("V_CG_selectPanel").Interactable);
        Tap(game, Key.Enter);
        game.Host.StepSeconds(1.1f);
        // The second Enter fell while the page was changing: the select page is up, no attempt was started.
        Assert.True(game.Panel("V_CG_selectPanel").Interactable);
        Assert.False(game.Panel("V_CG_gamePanel").Interactable);
    }

    [Fact]
    public void Esc_during_the_tutorial_leaves_for_a_select_page_that_takes_clicks()
    {
        using var game = HeadlessGame.Start();
        var record = ShadowShot.Game.Save.DataManager.LoadData();
        // With level 1 unlocked, the right button has somewhere to go, and the label can prove
        // that the click arrived.
        record.clearedLevId = 1;
        ShadowShot.Game.Save.DataManager.SaveData(record);
        game.Click("V_RT_startButton");
        game.Host.StepSeconds(1.1f);
        game.Click("V_RT_playButton");
        game.Host.StepSeconds(1.1f);
        Assert.True(game.Panel("V_CG_teachingPanel").Interactable, "the tutorial is up");

        Tap(game, Key.Escape);
        game.Host.StepSeconds(1.1f);
        // A tutorial panel that is invisible but still blocks raycasts would swallow the clicks
        // meant for the select page.
        Assert.False(game.Panel("V_CG_teachingPanel").BlocksRaycasts);
        Assert.True(game.Panel("V_CG_selectPanel").Interactable);
        game.Click("V_RT_rightButton");
        Assert.Equal("Level 01", game.TextOf("V_T_levText0"));
        Assert.False(GVar.gameRunning);
    }
}
