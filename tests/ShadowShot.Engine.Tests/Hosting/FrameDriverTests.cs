using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Tests.Hosting;

public sealed class FrameDriverTests
{
    [Theory]
    [InlineData(null, 0.016f, 0.016f)]
    [InlineData(null, 0.5f, FrameDriver.DefaultMaxDelta)]
    [InlineData(null, -1f, 0f)]
    [InlineData(0.02f, 0.5f, 0.02f)]
    public void The_frame_time_is_fixed_or_the_measured_one_clamped(float? fixedDelta, float measured, float expected)
    {
        using var scene = new Scene();
        var driver = new FrameDriver(scene) { FixedDelta = fixedDelta };
        driver.Step(measured);
        Assert.Equal(expected, scene.Clock.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void A_replay_plays_at_its_own_delta_ahead_of_live_input_then_live_input_takes_over_and_recording_keeps_all()
    {
        using var scene = new Scene();
        var live = new Vector2(1f, 1f);
        var driver = new FrameDriver(scene, () => new InputFrame { PointerPosition = live });
        var replay = new InputRecording { FrameDelta = 0.05f, FrameCount = 2 };
        replay.Record(0, new InputFrame { PointerPosition = new Vector2(7f, 7f), PointerPressed = true, PointerHeld = true });
        var recording = new InputRecording();
        driver.Recording = recording;
        driver.Replay(replay);

        driver.Step(0.3f);
        Assert.Equal(new Vector3(7f, 7f, 0f), scene.Input.PointerPosition);
        Assert.True(scene.Input.PointerPressed);
        Assert.Equal(0.05f, scene.Clock.UnscaledDeltaTime, 6);
        driver.Step(0.3f);
        Assert.True(scene.Input.PointerHeld && !scene.Input.PointerPressed);
        Assert.True(driver.Playback!.Finished);
        driver.Step(0.3f);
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
        driver.Record(recording);
        driver.Input.Tap(new Vector2(3f, 4f));
        driver.Step(0.09f);

        Assert.True(scene.Input.PointerPressed && scene.Input.PointerReleased);
        Assert.Equal(0.025f, scene.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(1, driver.Frame);
        Assert.True(recording.Frames.Single().Input.PointerPressed);
    }
}
