/*
 * Shows which clock drives a tween: the scaled game time by default, or the raw frame delta after
 * Unscaled. Each test steps a scene by hand and reads a Box, whose write counter reveals whether
 * the setter ran.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Tweening;

public sealed class TweenClockTests
{
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(1f, false, 0.5f)]
    [InlineData(2f, false, 1f)]
    [InlineData(2f, true, 0.5f)]
    public void Game_time_tweens_follow_the_time_scale_and_unscaled_ones_do_not(float timeScale, bool unscaled, float expected)
    {
        using var scene = new Scene();
        scene.Clock.TimeScale = timeScale;
        var box = new Box(0f);
        var tween = Tween.To(box, box.Get, box.Set, 1f, 1f);
        if (unscaled) tween.Unscaled();

        // Half a second of raw time over a one-second tween from 0 to 1: scale 0.5 gives 0.25, and
        // scale 2 reaches the end and deactivates it.
        scene.Step(2, 0.25f);

        Assert.Equal(expected, box.Value);
        Assert.Equal(expected < 1f, tween.IsActive);
    }

    [Fact]
    public void A_game_time_tween_writes_nothing_while_time_stands_still()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        Tween.To(box, box.Get, box.Set, 1f, 1f);
        scene.Step(1, 0.25f);
        scene.Clock.TimeScale = 0f;
        var writes = box.Writes;
        // Assigned to the field, bypassing Set, so the counter stays put and a stray tween write
        // would show twice.
        box.Value = 42f;

        scene.Step(10, 0.25f);

        Assert.Equal(writes, box.Writes);
        Assert.Equal(42f, box.Value);
    }
}
