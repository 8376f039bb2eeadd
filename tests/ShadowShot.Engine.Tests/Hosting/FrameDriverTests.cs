/*
 * Checks how FrameDriver turns uneven real time into whole frames of a fixed length, and where
 * each frame's input comes from. RunDue takes the seconds since the last call, runs the frames
 * that are due and returns their number, while Step runs exactly one. Input comes from a replay
 * while one lasts, then from the live reader, or from the injected script when there is no reader.
 * Most assertions read the scene's Clock and Input after the frames have run.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Tests.Hosting;

public sealed class FrameDriverTests
{
    /// <summary>
    /// In the first case 0.0159 s is shorter than 1/60 s and must still run a frame, so a call
    /// cannot be judged by its own length alone.
    /// </summary>
    [Theory]
    // A loop paced at the frame rate, with its timer's jitter: one frame each time.
    [InlineData(new[] { 0.0161f, 0.0173f, 0.0159f, 0.0170f, 0.0166f }, new[] { 1, 1, 1, 1, 1 })]
    // A loop twice as fast as the frames: every other call runs one (the first call always runs one).
    [InlineData(new[] { 0.0083f, 0.0083f, 0.0083f, 0.0083f, 0.0083f }, new[] { 1, 0, 1, 0, 1 })]
    // A slow loop catches up: three frames' time, three frames.
    [InlineData(new[] { 0.0167f, 0.05f, 0.05f }, new[] { 1, 3, 3 })]
    // A stall makes up at most the catch-up limit (0.1 s, six frames) and drops the rest.
    [InlineData(new[] { 0.0167f, 2.5f, 0.0167f }, new[] { 1, 6, 1 })]
    // A clock that goes back or says nothing runs nothing.
    [InlineData(new[] { 0f, -1f, float.NaN, 0f }, new[] { 1, 0, 0, 0 })]
    public void Real_time_runs_whole_frames_of_the_one_frame_time(float[] realSeconds, int[] framesRun)
    {
        using var scene = new Scene();
        var driver = new FrameDriver(scene);
        Assert.Equal(framesRun, realSeconds.Select(seconds => driver.RunDue(seconds)).ToArray());
        // The game sees the same delta whatever real time was passed in. Each case has run at
        // least one frame by now, since the first call runs one even for 0 s.
        Assert.Equal(1f / 60f, scene.Clock.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Over_a_minute_of_real_time_the_frames_keep_to_it_at_any_loop_rate()
    {
        foreach (var loopRate in new[] { 30, 59, 60, 61, 75, 144, 240 })
        {
            using var scene = new Scene();
            var driver = new FrameDriver(scene);
            // Float steps such as 1/59 do not add up exactly, and this many calls would expose a
            // driver that loses its remainders.
            for (var i = 0; i < loopRate * 60; i++) driver.RunDue(1f / loopRate);
            // 60 s at 60 frames per second is 3600; one frame either way covers the forced first
            // frame and the remainder.
            Assert.InRange(driver.Frame, 3600 - 1, 3600 + 1);
        }
    }

    [Fact]
    public void Devices_are_read_once_a_call_a_press_reaches_one_frame_and_a_press_read_when_no_frame_ran_is_kept()
    {
        using var scene = new Scene();
        var reads = 0;
        var next = new InputFrame();
        // The reader closes over next, so assigning next changes what the following call reads.
        var driver = new FrameDriver(scene, () => { reads++; return next; });
        var seen = new List<(bool Pressed, bool Held, bool Released)>();
        bool Note()
        {
            seen.Add((scene.Input.PointerPressed, scene.Input.PointerHeld, scene.Input.PointerReleased));
            return true;
        }

        driver.RunDue(0f, Note);
        next = new InputFrame { PointerPressed = true, PointerHeld = true };
        // 0.05 s is three frames from a single read: the first has the press, and the other two
        // see the pointer held only.
        driver.RunDue(0.05f, Note);
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, true, false)], seen);

        seen.Clear();
        next = new InputFrame { PointerReleased = true };
        // 5 ms is too short for a frame, yet the release read here must not be lost; the next call
        // delivers it although the device no longer reports it.
        driver.RunDue(0.005f, Note);
        Assert.Empty(seen);
        next = new InputFrame();
        driver.RunDue(0.0167f, Note);
        Assert.Equal([(false, false, true)], seen);
        // Four calls, four reads, although one call ran three frames and another none.
        Assert.Equal(4, reads);
    }

    [Fact]
    public void After_frame_can_stop_the_frames_due()
    {
        using var scene = new Scene();
        var driver = new FrameDriver(scene);
        driver.RunDue(0f);
        // Six frames are due, and Frame is already 1. The callback returns true after frame 2 and
        // false after frame 3, so two frames run and the rest are dropped from this call.
        Assert.Equal(2, driver.RunDue(0.1f, () => driver.Frame < 3));
        Assert.Equal(3, driver.Frame);
    }

    [Fact]
    public void A_replay_plays_at_its_own_delta_ahead_of_live_input_then_live_input_takes_over_and_recording_keeps_all()
    {
        using var scene = new Scene();
        var live = new Vector2(1f, 1f);
        var driver = new FrameDriver(scene, () => new InputFrame { PointerPosition = live });
        // Two frames at 0.05 s with a single entry, at frame 0; frame 1 has to carry the held
        // pointer forward by itself.
        var replay = new InputRecording { FrameDelta = 0.05f, FrameCount = 2 };
        replay.Record(0, new InputFrame { PointerPosition = new Vector2(7f, 7f), PointerPressed = true, PointerHeld = true });
        var recording = new InputRecording();
        driver.Recording = recording;
        driver.Replay(replay);

        driver.Step();
        Assert.Equal(new Vector3(7f, 7f, 0f), scene.Input.PointerPosition);
        Assert.True(scene.Input.PointerPressed);
        Assert.Equal(0.05f, scene.Clock.UnscaledDeltaTime, 6);
        driver.Step();
        Assert.True(scene.Input.PointerHeld && !scene.Input.PointerPressed);
        // Finished turns true once the last recorded frame has been played, before any live frame
        // runs.
        Assert.True(driver.Playback!.Finished);
        driver.Step();
        Assert.Equal(new Vector3(1f, 1f, 0f), scene.Input.PointerPosition);

        Assert.Equal(3, recording.FrameCount);
        // Only frames with events are kept: the replayed press, and the pointer back where the live one is.
        Assert.Equal([0L, 2L], recording.Frames.Select(f => f.Frame));
    }

    [Fact]
    public void Without_live_input_the_injected_script_feeds_the_frame_and_recording_fixes_the_frame_time()
    {
        using var scene = new Scene();
        var driver = new FrameDriver(scene);
        var recording = new InputRecording { FrameDelta = 0.025f };
        // Record also takes over the recording's FrameDelta, so that the run and its replay step
        // by the same time.
        driver.Record(recording);
        driver.Input.Tap(new Vector2(3f, 4f));
        driver.Step();

        // A tap presses and releases within one frame, so both flags show at once.
        Assert.True(scene.Input.PointerPressed && scene.Input.PointerReleased);
        Assert.Equal(0.025f, scene.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(1, driver.Frame);
        Assert.True(recording.Frames.Single().Input.PointerPressed);
    }
}
