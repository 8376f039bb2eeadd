using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Leaderboard;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.Leaderboard;

/// <summary>
/// A level played through the interface as a player would (buttons clicked, then the automated player's solution
/// fed in as the player's input), and the replay the game posts with its new best played back on a fresh game, as
/// the score server does: it must end exactly as the live attempt did.
/// </summary>
public sealed class AttemptRecorderTests
{
    static InputRecording Solution(int level) =>
        InputRecording.Load(Path.Combine(AppContext.BaseDirectory, "Replays", $"level-{level:00}.replay"));

    /// <summary>The solution as a player's input from the first frame of the attempt on (a solution starts its level
    /// after its frame 0), with the app sent to the background for <paramref name="pausedFrames"/> frames from frame
    /// <paramref name="pauseAt"/> of it.</summary>
    static InputRecording AsPlayed(InputRecording solution, int pauseAt, int pausedFrames)
    {
        var played = new InputRecording { Level = solution.Level, FrameDelta = solution.FrameDelta };
        foreach (var (frame, input) in solution.Frames)
        {
            if (frame < 1) continue;
            var at = frame - 1;
            played.Record(at >= pauseAt ? at + pausedFrames : at, input);
        }
        played.FrameCount = solution.FrameCount - 1 + pausedFrames;
        return played;
    }

    /// <summary>Plays <paramref name="level"/> from the page on show, by the button named; returns the frames played.</summary>
    static void Play(HeadlessGame game, int level, string button, int pauseAt = -1, int pausedFrames = 0)
    {
        game.Click(button);
        var player = game.Host.Replay(AsPlayed(Solution(level), pauseAt, pausedFrames));
        var frame = 0;
        while (!player.Finished)
        {
            if (frame == pauseAt) game.Host.Services.Lifecycle.Set(AppState.Background);
            if (frame == pauseAt + pausedFrames) game.Host.Services.Lifecycle.Set(AppState.Foreground);
            game.Host.StepFrame();
            frame++;
        }
        // The interface scores the attempt 0.2 s after its result, and posts then.
        game.Host.StepSeconds(0.5f);
    }

    static string BestOf(int level) => DataManager.LoadData().hiScores.Split('-')[level];

    public static TheoryData<string, int, int> Interruptions => new()
    {
        { "none", -1, 0 },
        // In play, between shots and while the pointer is held (the solution presses at its frame 211 and fires from
        // 218). A pause during the opening countdown is not among them: the countdown runs on real time, which a
        // replay has no pause in, so such an attempt's replay does not play back to it (the server refuses it).
        { "the app in the background between shots", 221, 90 },
        { "the app in the background with the pointer held", 215, 45 },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void The_posted_replay_of_a_cleared_level_plays_back_to_the_live_result(string interruption, int pauseAt, int pausedFrames)
    {
        const int level = 3;
        var services = new RecordingGameServices();
        string replay;
        string saved;
        using (var game = HeadlessGame.StartWith(services))
        {
            var progress = DataManager.LoadData();
            progress.clearedLevId = progress.selectLevId = level;
            DataManager.SaveData(progress);
            game.Click("V_RT_startButton");
            // The select page takes clicks once it has faded in.
            game.Host.StepFrames(60);
            Play(game, level, "V_RT_playButton", pauseAt, pausedFrames);
            saved = BestOf(level);
            replay = Assert.Single(services.Replays).Replay;
            var recorder = game.Scene.FindAll<AttemptRecorder>().Single();
            Assert.Equal(replay, recorder.ReplayOf(level, long.Parse(saved, System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Null(recorder.ReplayOf(level, 1));
            Assert.Null(recorder.ReplayOf(level + 1, long.Parse(saved, System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(LeaderboardM.leaderboardIds[level], services.Replays[0].Board);
        }

        Assert.NotEqual("0", saved);
        var note = replay.Split('\n').Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];
        Assert.EndsWith($"score {saved}", note, StringComparison.Ordinal);
        Assert.True(AttemptReplay.Run(InputRecording.Parse(replay)) is { } outcome && outcome.ToString() == note, interruption);
    }

    /// <summary>When the first banner shows, counted in frames from the play button's click (-1: while the select page
    /// is up, long before it): the interface rises and the field's camera widens, so the same pointer position means
    /// another place on the field from then on.</summary>
    public static TheoryData<string, int> BannerMoments => new()
    {
        { "before the attempt", -1 },
        { "during the countdown", 100 },
        { "in play, between the solution's drags", 225 },
    };

    [Theory]
    [MemberData(nameof(BannerMoments))]
    public void An_attempt_played_with_the_mouse_while_the_banner_shows_replays_to_its_result_and_only_with_the_banner(string moment, int bannerAt)
    {
        const int level = 3;
        const float bannerPixels = 50f;
        string replay;
        using (var game = HeadlessGame.StartWith(new RecordingGameServices()))
        {
            var progress = DataManager.LoadData();
            progress.clearedLevId = progress.selectLevId = level;
            DataManager.SaveData(progress);
            if (bannerAt < 0) ShowBanner(game, bannerPixels);
            game.Click("V_RT_startButton");
            game.Host.StepFrames(60);
            game.Click("V_RT_playButton");
            // The solution's drags, made without a banner, land elsewhere with one: the attempt ends as it ends.
            var player = game.Host.Replay(AsPlayed(Solution(level), -1, 0));
            var recorder = game.Scene.FindAll<AttemptRecorder>().Single();
            for (var frame = 0; recorder.LastReplay == null && frame < 3600; frame++)
            {
                if (frame == bannerAt) ShowBanner(game, bannerPixels);
                game.Host.StepFrame();
            }
            replay = recorder.LastReplay ?? throw new InvalidOperationException($"the attempt came to no result (banner {moment})");
        }

        var recording = InputRecording.Parse(replay);
        var note = replay.Split('\n').Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];
        var mark = Assert.Single(recording.Marks);
        Assert.Equal((AttemptReplay.BannerMark, bannerPixels, bannerAt < 0 ? 0 : bannerAt + 1), (mark.Name, mark.Value, mark.Frame));
        var played = AttemptReplay.Play(recording).Line;
        Assert.True(note == played, $"the banner shown {moment}: the replay plays {played}, not {note}");

        // Without the banner the same hands land elsewhere on the field: the mark is what makes it prove.
        var unmarked = new InputRecording { Level = recording.Level, FrameDelta = recording.FrameDelta };
        foreach (var (frame, input) in recording.Frames) unmarked.Record(frame, input);
        unmarked.FrameCount = recording.FrameCount;
        Assert.NotEqual(note, AttemptReplay.Play(unmarked).Line);
    }

    /// <summary>The banner's first load, reported on the main thread as the ad network's completion is.</summary>
    static void ShowBanner(HeadlessGame game, float pixels)
    {
        game.Scene.Scheduler.Post(() => Game.Ads.MBanner.ABannerShown?.Invoke(pixels));
    }

    [Fact]
    public void An_attempt_started_with_Enter_held_into_it_replays_without_pressing_Enter_again()
    {
        const int level = 3;
        var services = new RecordingGameServices();
        using (var game = HeadlessGame.StartWith(services))
        {
            var progress = DataManager.LoadData();
            progress.clearedLevId = progress.selectLevId = level;
            DataManager.SaveData(progress);
            game.Click("V_RT_startButton");
            game.Host.StepFrames(60);
            // Enter presses Play and is still down when the attempt begins, as a key is for a few frames.
            game.Host.Input.HoldKey(Engine.Input.Key.Enter);
            game.Host.StepFrame();
            var player = game.Host.Replay(AsPlayed(Solution(level), -1, 0));
            game.Host.StepFrames(5);
            game.Host.Input.LetGoKey(Engine.Input.Key.Enter);
            while (!player.Finished) game.Host.StepFrame();
            game.Host.StepSeconds(0.5f);
        }

        var replay = Assert.Single(services.Replays).Replay;
        var recording = InputRecording.Parse(replay);
        Assert.Contains(recording.Frames, f => f.Frame == 0 && (f.Input.KeysHeld & Engine.Input.InputFrame.Bit(Engine.Input.Key.Enter)) != 0);
        var note = replay.Split('\n').Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];
        Assert.Equal(note, AttemptReplay.Play(recording).Line);
    }

    [Fact]
    public void An_attempt_after_another_in_the_same_game_by_the_next_button_is_recorded_from_its_own_start()
    {
        var services = new RecordingGameServices();
        using (var game = HeadlessGame.StartWith(services))
        {
            var progress = DataManager.LoadData();
            progress.clearedLevId = progress.selectLevId = 2;
            DataManager.SaveData(progress);
            game.Click("V_RT_startButton");
            game.Host.StepFrames(60);
            Play(game, 2, "V_RT_playButton");
            // The result panel comes up with its "Next" button.
            game.Host.StepSeconds(1f);
            Play(game, 3, "V_B_nextButton");
            Assert.NotEqual("0", BestOf(3));
        }

        Assert.Equal(2, services.Replays.Count);
        foreach (var (board, replay) in services.Replays)
        {
            var recording = InputRecording.Parse(replay);
            Assert.Equal(LeaderboardM.leaderboardIds[recording.Level!.Value], board);
            var note = replay.Split('\n').Single(l => l.StartsWith("# result: ", StringComparison.Ordinal))[2..];
            Assert.Equal(note, AttemptReplay.Run(recording)?.ToString());
        }
    }

    [Fact]
    public void A_best_the_board_did_not_take_is_said_under_the_result_card_until_the_next_attempt_and_a_late_answer_says_nothing()
    {
        const int level = 3;
        var services = new RecordingGameServices { Refusal = "the server's replay of it came out differently" };
        using var game = HeadlessGame.StartWith(services);
        var progress = DataManager.LoadData();
        progress.clearedLevId = progress.selectLevId = level;
        DataManager.SaveData(progress);
        game.Click("V_RT_startButton");
        game.Host.StepFrames(60);
        Play(game, level, "V_RT_playButton");
        Assert.Equal("Not on the board: the server's replay of it came out differently.", game.TextOf("BoardNote"));

        // Again: the line goes with the result it was about. The best is forgotten, so that this clear is one again.
        game.Host.StepSeconds(1f);
        ForgetBests();
        services.Hold = true;
        Play(game, level, "V_RT_restartButton");
        Assert.Equal(2, services.Replays.Count);
        Assert.Equal("", game.TextOf("BoardNote"));

        // Its answer comes once the next attempt has begun: no news of the result on show.
        game.Host.StepSeconds(1f);
        game.Click("V_RT_restartButton");
        services.ReleaseHeld();
        game.Host.StepFrames(3);
        Assert.Equal("", game.TextOf("BoardNote"));
    }

    static void ForgetBests()
    {
        var progress = DataManager.LoadData();
        progress.hiScores = string.Join('-', Enumerable.Repeat("0", GVar.maxLev));
        DataManager.SaveData(progress);
    }

    [Fact]
    public void Only_a_game_with_game_services_records_its_attempts()
    {
        static bool Records(HeadlessGame game) => game.Scene.FrameSystems.Items.Any(s => s.Name == "attempt recording");
        using (var alone = HeadlessGame.Start()) Assert.False(Records(alone));
        using var game = HeadlessGame.StartWith(new RecordingGameServices());
        Assert.True(Records(game));
    }
}
