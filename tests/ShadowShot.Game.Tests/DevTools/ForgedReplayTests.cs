using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests.DevTools;

/// <summary>
/// Replays made by hand to be credited with what they did not play: each leaves its attempt, or plays on after its
/// result, into an attempt that clears. A replay has a result only when it plays one attempt at its level from start
/// to result, so each has none. The tail of each is a real clear (checked here on a game without the driver), so what
/// refuses them is the rule, not a forgery that would have failed anyway.
/// </summary>
public sealed class ForgedReplayTests
{
    static InputRecording Solution(int level) =>
        InputRecording.Load(Path.Combine(AppContext.BaseDirectory, "Replays", $"level-{level:00}.replay"));

    /// <summary>A recording of <paramref name="level"/> with key taps at the given frames (down, and up a frame later).</summary>
    static InputRecording Keys(int level, params (long Frame, Key Key)[] taps)
    {
        var recording = new InputRecording { Level = level };
        foreach (var (frame, key) in taps.OrderBy(t => t.Frame)) recording.WithTap(frame, key);
        return recording;
    }

    /// <summary>The frames of <paramref name="head"/>, then <paramref name="tail"/>'s frames from its frame 1 on, each
    /// <paramref name="shift"/> frames later.</summary>
    static InputRecording Spliced(InputRecording head, long shift, InputRecording tail)
    {
        var spliced = new InputRecording { Level = head.Level };
        foreach (var (frame, input) in head.Frames) spliced.Record(frame, input);
        foreach (var (frame, input) in tail.Frames)
            if (frame >= 1) spliced.Record(frame + shift, input);
        spliced.FrameCount = tail.FrameCount + shift;
        return spliced;
    }

    /// <summary>Plays <paramref name="recording"/>'s frames on a fresh game whose first attempt is begun as a replay
    /// begins it, and gives the frames after which play began (the countdown over), and the last result of the run.</summary>
    static (List<long> PlayBegan, string? LastResult) Watch(InputRecording recording)
    {
        var began = new List<long>();
        string? last = null;
        using var host = new HeadlessHost(GameScene.Build);
        var ui = host.Scene.FindAll<UIMain>().Single();
        var player = host.Replay(recording);
        host.StepFrame();
        UIMain.AShowScore += (cleared, pieces) => last = AttemptOutcome.Of(GVar.selectedLevId, cleared, pieces, ui).ToString();
        using var first = AttemptDriver.Begin(recording.Level!.Value);
        var running = false;
        while (!player.Finished)
        {
            host.StepFrame();
            if (GVar.gameRunning && !running) began.Add(host.Frame - 1);
            running = GVar.gameRunning;
        }
        return (began, last);
    }

    /// <summary>Splices the tail level's stored clear in where play of the attempt the forgery's own steps began last
    /// has begun, so that the clear's shots meet the pieces as they met them in the clear.</summary>
    static InputRecording Forge(InputRecording head, int tailLevel)
    {
        head.FrameCount = head.LastInputFrame + 400;
        var began = Watch(head).PlayBegan;
        Assert.True(began.Count > 0 && began[^1] > head.LastInputFrame, $"the forgery's own steps begin play (after frames {string.Join(", ", began)})");
        var tail = Solution(tailLevel);
        return Spliced(head, began[^1] - Watch(tail).PlayBegan[0], tail);
    }

    public static TheoryData<string, Func<InputRecording>, string> Forgeries => new()
    {
        {
            "level 14 left with Esc, then Play and the tutorial's button, and level 0's clear",
            () => Forge(Keys(14, (120, Key.Escape), (200, Key.Enter), (260, Key.Enter)), 0),
            "the attempt was left at frame 120"
        },
        {
            "level 3 lost, then Again and level 3's clear",
            () => Forge(Keys(3, (1500, Key.Enter)), 3),
            "goes on after the result"
        },
        {
            "level 2 cleared, then Next and level 3's clear",
            () => Forge(Spliced(new InputRecording { Level = 2 }, 0, Solution(2)).WithTap(Solution(2).FrameCount + 60, Key.Enter), 3),
            "goes on after the result"
        },
        {
            "level 3 cleared, with input appended after the result",
            () => Spliced(new InputRecording { Level = 3 }, 0, Solution(3)).WithTap(Solution(3).FrameCount + 30, Key.Space),
            "goes on after the result"
        },
        {
            "level 5 left during its countdown, then level 0's clear",
            () => Forge(Keys(5, (100, Key.Escape), (180, Key.Enter), (240, Key.Enter)), 0),
            "the attempt was left at frame 100"
        },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_replay_that_leaves_its_attempt_or_plays_on_after_its_result_has_no_result(string forgery, Func<InputRecording> forge, string why)
    {
        var forged = forge();
        // Written and read back, as a server gets it.
        forged = InputRecording.Parse(forged.ToText());

        var played = AttemptReplay.Play(forged);

        Assert.True(played.Outcome is null, $"{forgery}: credited with {played.Outcome}");
        Assert.Contains(why, played.NoResult, StringComparison.Ordinal);
        Assert.StartsWith("result: none (", played.Line, StringComparison.Ordinal);
        // What the forgery played to in the end is a clear: the rule, not bad luck, refuses it.
        Assert.Contains(" cleared,", Watch(forged).LastResult, StringComparison.Ordinal);
    }
}

static class ForgeryRecordings
{
    /// <summary>The recording with a key tap at <paramref name="frame"/>, its run made long enough to hold it.</summary>
    public static InputRecording WithTap(this InputRecording recording, long frame, Key key)
    {
        recording.Record(frame, new InputFrame { KeysPressed = InputFrame.Bit(key), KeysHeld = InputFrame.Bit(key) });
        recording.Record(frame + 1, new InputFrame { KeysReleased = InputFrame.Bit(key) });
        recording.FrameCount = Math.Max(recording.FrameCount, frame + 240);
        return recording;
    }
}
