/*
 * Runs the real scene to check two desktop habits: the M key silences all cues and is remembered
 * between runs, and going to the background freezes a live attempt. The mute tests count sound
 * events while a button is clicked and share a memory store between two games, which stands for
 * closing and reopening the app. The background test sets the lifecycle state directly and
 * compares the timer and a piece before and after.
 */
using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.UI;

/// <summary>The mute switch and the pause in the background, on the real scene.</summary>
public class DesktopConventionTests
{
    /// <summary>
    /// Counts only the cues raised while act runs, because the number is returned right after it.
    /// The handler stays attached, but each call has its own counter, so repeated calls do not mix.
    /// </summary>
    static int CuesHeardFor(HeadlessGame game, Action act)
    {
        var heard = 0;
        game.Host.Services.Sound.Played += _ => heard++;
        act();
        return heard;
    }

    static void Tap(HeadlessGame game, Key key)
    {
        game.Host.Input.PressKey(key);
        game.Host.StepFrames(2);
    }

    [Fact]
    public void M_mutes_every_cue_shows_the_icon_keeps_the_choice_and_a_second_M_brings_the_sound_back()
    {
        var store = new MemoryPreferencesStore();
        using (var game = HeadlessGame.Start(store))
        {
            var icon = game.Scene.Find("MutedIcon")!;
            Assert.False(icon.ActiveSelf);
            Tap(game, Key.M);
            Assert.True(icon.ActiveSelf);
            Assert.Equal("1", store.GetString(SoundSwitch.MutedKey, ""));
            // The same click gives one cue with the sound on, as the test of ignored values shows,
            // so zero here is due to the mute.
            Assert.Equal(0, CuesHeardFor(game, () => game.Click("V_RT_startButton")));
        }
        using (var again = HeadlessGame.Start(store))
        {
            Assert.True(again.Scene.Find("MutedIcon")!.ActiveSelf, "the choice outlives the run");
            Assert.Equal(0, CuesHeardFor(again, () => again.Click("V_RT_startButton")));
            Tap(again, Key.M);
            Assert.False(again.Scene.Find("MutedIcon")!.ActiveSelf);
            Assert.Equal("0", store.GetString(SoundSwitch.MutedKey, ""));
            // The start click began a page change; the home button can be clicked only once the
            // select page has faded in.
            again.Host.StepSeconds(1.1f);
            Assert.Equal(1, CuesHeardFor(again, () => again.Click("V_RT_homeButton")));
        }
    }

    /// <summary>
    /// Only the exact text "1" mutes: " 1" with its leading space is ignored and not trimmed.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData("2")]
    [InlineData(" 1")]
    [InlineData("\u0000\u0007")]
    public void A_stored_mute_value_other_than_0_or_1_is_ignored_and_the_sound_stays_on(string stored)
    {
        var store = new MemoryPreferencesStore();
        store.SetString(SoundSwitch.MutedKey, stored);
        using var game = HeadlessGame.Start(store);
        Assert.False(game.Scene.Find("MutedIcon")!.ActiveSelf);
        Assert.Equal(1, CuesHeardFor(game, () => game.Click("V_RT_startButton")));
    }

    [Fact]
    public void In_the_background_the_timer_of_a_live_attempt_stands_still_and_it_runs_on_in_the_foreground()
    {
        using var game = HeadlessGame.Start();
        game.BuildLevel(3);
        Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 400));
        game.Host.StepSeconds(1f);
        // Both values are taken during play, so the exact comparisons below show that neither the
        // timer nor the physics moved in the background.
        var before = game.Ui.time;
        var piece = game.Piece(0).Transform.Position;

        game.Host.Services.Lifecycle.Set(AppState.Background);
        game.Host.StepSeconds(3f);
        Assert.Equal(before, game.Ui.time);
        Assert.Equal(piece, game.Piece(0).Transform.Position);

        game.Host.Services.Lifecycle.Set(AppState.Foreground);
        game.Host.StepSeconds(1f);
        // One second in front adds about one second to the timer. If the three background seconds
        // were made up for, the gain would be near four.
        Assert.InRange(game.Ui.time, before + 0.8f, before + 1.2f);
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
    }
}
