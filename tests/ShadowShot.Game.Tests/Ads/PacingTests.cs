/*
 * Checks the pacing of interstitials, which rests on a time stamp kept in the preferences under
 * "TimeIad". Finishing an attempt compares the clock with that stamp; once 180 seconds have
 * passed, or 20 in test mode, a panel fades in, the ad is shown, and closing it writes a new
 * stamp. Two kinds of time are moved separately here: ManualClock changes through Set and Advance
 * and feeds the comparison, while Seconds and Frames step the game so that fades and reload waits
 * run.
 */
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Ads;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Game.Tests.Ads;

public sealed class PacingTests
{
    /// <summary>
    /// The launch time of AdsGame in the stored format. Finding it again after a step proves that
    /// the step did not restart the interval.
    /// </summary>
    const string Stamp = "03/07/2026 14:05:09";

    static int ShownInterstitials(AdsGame ads) => (int)ads.Network.Statistics.Shows(AdFormat.Interstitial);

    /// <summary>Runs the fade through to the show and the panel's end.</summary>
    static void RunTransition(AdsGame ads) => ads.Seconds(1.3f);

    [Fact]
    public void The_first_launch_writes_the_stamp_before_the_first_frame_and_an_early_result_shows_nothing()
    {
        using var ads = AdsGame.Start();
        Assert.Equal(Stamp, ads.Stamp);
        ads.Clock.Advance(TimeSpan.FromSeconds(42.5));
        ads.FinishAttempt();
        Assert.Equal(1, ads.Count(Stamp));
        Assert.Equal(1, ads.Count("mcha=42.5秒"));
        // This text marks the threshold as passed. It is logged from 180 seconds on, or 20 in test
        // mode, whatever number it mentions.
        Assert.Equal(0, ads.Count("超过300秒5分了"));
        RunTransition(ads);
        Assert.Equal(0, ShownInterstitials(ads));
    }

    [Fact]
    public void A_stored_stamp_is_kept_at_launch()
    {
        var store = new MemoryPreferencesStore();
        // The key has to be in the store before Start, because launch writes a stamp when it finds
        // none.
        store.SetString("TimeIad", "01/02/2026 03:04:05");
        using var ads = AdsGame.Start(preferences: store);
        Assert.Equal("01/02/2026 03:04:05", ads.Stamp);
    }

    /// <summary>
    /// The threshold is inclusive: 180.0 shows an ad and 179.999 does not. Negative values put the
    /// clock before the stamp, as when a player sets it back, and must show nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 180.0, true)]
    [InlineData(false, 179.999, false)]
    [InlineData(false, 3600.0, true)]
    [InlineData(false, -30.0, false)]
    [InlineData(true, 20.0, true)]
    [InlineData(true, 19.5, false)]
    [InlineData(true, -1.0, false)]
    public void An_interstitial_follows_a_result_once_the_threshold_has_passed(bool testMode, double seconds, bool shows)
    {
        using var ads = AdsGame.Start(testMode: testMode);
        ads.Clock.Set(AdsGame.Launch.AddSeconds(seconds));
        ads.FinishAttempt();
        Assert.Equal(1, ads.Log.Lines.Count(l => l.StartsWith("mcha=", StringComparison.Ordinal)));
        Assert.Equal(shows ? 1 : 0, ads.Count("超过300秒5分了"));
        // Run for the cases without an ad too, so that a show arriving late would be caught.
        RunTransition(ads);
        Assert.Equal(shows ? 1 : 0, ads.Count("展示插屏"));
        Assert.Equal(shows ? 1 : 0, ShownInterstitials(ads));
        Assert.Equal(Stamp, ads.Stamp);   // the check never writes the stamp
    }

    [Fact]
    public void The_transition_panel_fades_in_over_about_a_second_swallowing_touches_then_goes_a_twentieth_later()
    {
        using var ads = AdsGame.Start();
        var panel = ads.Coordinator.transitionPanel!;
        ads.Clock.Advance(TimeSpan.FromMinutes(5));
        ads.FinishAttempt();
        Assert.True(panel.BlocksRaycasts && panel.Interactable);
        var alpha = panel.Alpha;
        Assert.InRange(alpha, 0.01f, 0.5f);

        // A touch during the fade lands on the panel: the result panel's restart button does nothing.
        var starts = 0;
        ShadowShot.Game.UI.UIMain.AGameStartAndStop += _ => starts++;
        ads.Game.Click("V_RT_restartButton");
        Assert.Equal(0, starts);
        // The click itself takes frames, so the fade has gone on in the meantime.
        Assert.True(panel.Alpha > alpha);

        var frames = 0;
        // The lambda counts the frames until the show. A one-second fade is about 60 frames, but
        // some have already gone by in FinishAttempt and Click, hence a range that starts at 40.
        Assert.True(ads.Until(() => { frames++; return ads.Count("展示插屏") == 1; }, 120));
        Assert.InRange(frames, 40, 62);
        Assert.True(panel.BlocksRaycasts);
        // A twentieth of a second is three frames at 60 a second, so the panel still blocks after
        // two frames and is gone after four.
        ads.Frames(2);
        Assert.True(panel.BlocksRaycasts);
        ads.Frames(2);
        Assert.False(panel.BlocksRaycasts || panel.Interactable);
        Assert.Equal(0f, panel.Alpha);
        Assert.NotNull(ads.FullScreen);
    }

    [Fact]
    public void The_threshold_passed_with_no_interstitial_loaded_logs_it_and_leaves_panel_and_stamp_alone()
    {
        using var ads = AdsGame.Start(AdsGame.Quick with { FillRate = 0 });
        ads.Clock.Advance(TimeSpan.FromMinutes(5));
        ads.FinishAttempt();
        Assert.Equal(1, ads.Count("超过300秒5分了"));
        Assert.False(ads.Coordinator.transitionPanel!.BlocksRaycasts);
        Assert.Equal(Stamp, ads.Stamp);
        // The stamp did not move, so the elapsed time is still five minutes and the second result
        // passes the threshold again.
        ads.FinishAttempt();
        Assert.Equal(2, ads.Count("超过300秒5分了"));
    }

    [Fact]
    public void Closing_an_interstitial_stamps_the_next_frame_long_before_the_reload_and_restarts_the_interval()
    {
        using var ads = AdsGame.Start();
        ads.Clock.Advance(TimeSpan.FromMinutes(5));
        ads.FinishAttempt();
        RunTransition(ads);
        var requests = ads.Network.Statistics.Requests(AdFormat.Interstitial);
        // Moves the clock while the ad is up, so that the stamp can be told apart from the time of
        // the show: it has to be the time of the close.
        ads.Clock.Advance(TimeSpan.FromSeconds(3));
        var closedAt = ads.Clock.Now;
        ads.CloseFullScreen();
        Assert.Equal(NewGg.Stamp(closedAt), ads.Stamp);
        // The stamp is there while the request count is unchanged, so it does not wait for the
        // reload five seconds later.
        Assert.Equal(requests, ads.Network.Statistics.Requests(AdFormat.Interstitial));
        ads.Seconds(5.2f);
        Assert.Equal(requests + 1, ads.Network.Statistics.Requests(AdFormat.Interstitial));

        // 100 seconds after the close is short of 180, so the count stays at one. Setting the
        // clock to exactly closedAt + 180 then allows the second show.
        ads.Clock.Advance(TimeSpan.FromSeconds(100));
        ads.FinishAttempt();
        RunTransition(ads);
        Assert.Equal(1, ShownInterstitials(ads));
        ads.Clock.Set(closedAt.AddSeconds(180));
        ads.FinishAttempt();
        RunTransition(ads);
        Assert.Equal(2, ShownInterstitials(ads));
    }

    [Fact]
    public void A_show_that_fails_leaves_the_stamp_so_the_next_result_tries_again_and_the_game_stays_playable()
    {
        using var ads = AdsGame.Start(AdsGame.Quick with { ShowFailureRate = 1 });
        ads.Clock.Advance(TimeSpan.FromMinutes(5));
        ads.FinishAttempt();
        RunTransition(ads);
        Assert.Equal(1, ads.Count("Interstitial ad failed to show."));
        Assert.Equal(1, ads.Count(AdsGame.Framed("插页显示失败 正在等待重新加载")));
        Assert.Null(ads.FullScreen);
        Assert.Equal(Stamp, ads.Stamp);
        Assert.False(ads.Coordinator.transitionPanel!.BlocksRaycasts);
        // A failed show uses up the loaded ad, so the reload has to arrive before the next result
        // can try again.
        ads.Seconds(5.2f);
        ads.FinishAttempt();
        RunTransition(ads);
        Assert.Equal(2, ads.Count("Interstitial ad failed to show."));
        var starts = new List<bool>();
        ShadowShot.Game.UI.UIMain.AGameStartAndStop += starts.Add;
        ads.Game.Click("V_RT_restartButton");
        Assert.Equal([true], starts);
    }

    /// <summary>
    /// The format is matched strictly: "03/07/2026 14:05" is a plausible date and time but lacks
    /// the seconds, and is refused like plain garbage.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("13/45/2026 99:00:00")]
    [InlineData("2026-03-07 14:05:09")]
    [InlineData("03/07/2026 14:05")]
    public void A_missing_or_damaged_stamp_logs_the_stored_string_and_shows_nothing(string stored)
    {
        using var ads = AdsGame.Start();
        // Written after Start, so it replaces the stamp that launch has just stored.
        ads.Preferences.SetString("TimeIad", stored);
        ads.Clock.Advance(TimeSpan.FromHours(1));
        var before = ads.Log.Lines.Count;
        ads.FinishAttempt();
        var lines = ads.Log.Lines.Skip(before).ToList();
        Assert.Contains(stored, lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("mcha=", StringComparison.Ordinal));
        RunTransition(ads);
        Assert.Equal(0, ShownInterstitials(ads));
        Assert.Empty(ads.Log.Errors);
    }

    [Fact]
    public void Preferences_deleted_while_the_game_runs_stop_interstitials_until_the_next_launch_writes_a_stamp()
    {
        var store = new MemoryPreferencesStore();
        using (var ads = AdsGame.Start(preferences: store))
        {
            store.DeleteAll();
            ads.Clock.Advance(TimeSpan.FromHours(1));
            ads.FinishAttempt();
            RunTransition(ads);
            // A second result shows that the first one did not quietly write a stamp and start a
            // new interval.
            ads.FinishAttempt();
            RunTransition(ads);
            Assert.Equal(0, ShownInterstitials(ads));
            Assert.False(store.HasKey("TimeIad"));
            var starts = new List<bool>();
            ShadowShot.Game.UI.UIMain.AGameStartAndStop += starts.Add;
            // The home button raises the event with false, where the restart button raises it with
            // true.
            ads.Game.Click("V_RT_homeButton2");
            Assert.Equal([false], starts);
        }
        // The first game is disposed before this one starts, since both use the game's static
        // state; they share the store alone, which is still without a stamp.
        using var next = AdsGame.Start(preferences: store);
        Assert.Equal(Stamp, next.Stamp);
    }
}
