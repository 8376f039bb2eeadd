/*
 * Follows a tween's value frame by frame: where it starts, how easing shapes it, how it lands on
 * its end, and how Yoyo turns it round. A test makes a tween on a Box, advances the scene by fixed
 * deltas and compares the value with one worked out by hand or through Easing.Evaluate. Several
 * tests also pin ordering inside a frame: Update runs before tweens advance, and a tween born in a
 * completion waits until the next frame. The last tests cover durations that are refused.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Tweening;

public sealed class TweenProgressTests
{
    public static TheoryData<Ease> AllEases() => EasingTests.AllEases();

    /// <summary>
    /// frames is the count at which the end must be reached, although sums such as sixty times 1/60
    /// are subject to float rounding. A zero duration still needs one frame, since creating the
    /// tween writes nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(2f, 0.25f, 8)]
    [InlineData(0f, 1f / 60f, 1)]
    public void Finite_tween_writes_exactly_the_end_on_the_last_frame_then_completes_once(float duration, float deltaTime, int frames)
    {
        using var scene = new Scene();
        var box = new Box(-2f);
        var completions = 0;
        // NaN equals no number in the later check, so a callback that never ran cannot pass for a
        // correct one.
        var valueAtCompletion = float.NaN;
        var tween = Tween.To(box, box.Get, box.Set, 3.7f, duration).OnComplete(() =>
        {
            completions++;
            valueAtCompletion = box.Value;
        });

        scene.Step(frames - 1, deltaTime);
        Assert.Equal(0, completions);
        Assert.NotEqual(3.7f, box.Value);

        scene.Step(1, deltaTime);
        // Compared without tolerance: the end must be written as given, not as the result of an
        // interpolation.
        Assert.Equal(3.7f, box.Value);
        Assert.Equal(3.7f, valueAtCompletion);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        var writes = box.Writes;
        scene.Step(30, deltaTime);
        Assert.Equal(1, completions);
        Assert.Equal(writes, box.Writes);
        Assert.Equal(0, Tween.Count);
        // The per-target bookkeeping must be released too, not just the tween itself.
        Assert.Equal(0, scene.Tweens.TargetCount);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Values_in_between_follow_the_easing(Ease ease)
    {
        using var scene = new Scene();
        var box = new Box(2f);
        Tween.To(box, box.Get, box.Set, 6f, 1f).SetEase(ease);

        for (var frame = 1; frame <= 3; frame++)
        {
            scene.Step(1, 0.25f);
            // Start 2 plus a span of 4 times the eased progress; Linear gives 3, 4 and 5.
            Assert.Equal(2f + 4f * Easing.Evaluate(ease, frame * 0.25f), box.Value, 1e-5f);
        }
        scene.Step(1, 0.25f);
        Assert.Equal(6f, box.Value);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Yoyo_goes_there_comes_back_and_repeats_without_completing(Ease ease)
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var completed = false;
        var tween = Tween.To(box, box.Get, box.Set, 1f, 1f).SetEase(ease).Yoyo().OnComplete(() => completed = true);

        for (var frame = 1; frame <= 20; frame++)
        {
            scene.Step(1, 0.25f);
            // Four frames make one leg. Frame 5 is 0.25 into the second leg, which runs backward,
            // so the curve is evaluated at 0.75. The backward leg thus retraces the same curve
            // instead of easing afresh.
            var intoLeg = frame % 4 * 0.25f;
            // Frame 4 lands on the turn: the forward leg's end is the backward leg's start.
            var forward = frame / 4 % 2 == 0;
            var expected = Easing.Evaluate(ease, forward ? intoLeg : 1f - intoLeg);
            Assert.True(Math.Abs(expected - box.Value) < 1e-5f, $"frame {frame}: expected {expected}, got {box.Value}");
        }
        Assert.False(completed);
        Assert.True(tween.IsActive);
        Assert.Equal(1, Tween.Count);
    }

    /// <summary>
    /// Total time decides the leg, even if a single frame skips whole legs: 2.25 s is two full legs
    /// plus 0.25 forward, while 3.25 s is 0.25 into a backward leg, hence 0.75.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1, 0.75f)]
    [InlineData(2.25f, 1, 0.25f)]
    [InlineData(3.25f, 1, 0.75f)]
    [InlineData(0.75f, 3, 0.25f)]
    [InlineData(0.5f, 4, 0f)]
    public void Yoyo_lands_on_the_right_leg_after_long_frames(float deltaTime, int frames, float expected)
    {
        using var scene = new Scene();
        var box = new Box(0f);
        Tween.To(box, box.Get, box.Set, 1f, 1f).Yoyo();

        scene.Step(frames, deltaTime);

        Assert.Equal(expected, box.Value, 1e-5f);
    }

    [Fact]
    public void Start_value_is_the_one_read_when_the_tween_is_made()
    {
        using var scene = new Scene();
        var box = new Box(5f);
        Tween.To(box, box.Get, box.Set, 10f, 1f);
        // Changed after creation and ignored: halfway from 5 to 10 is 7.5, whereas a start read
        // late would give 55.
        box.Value = 100f;

        scene.Step(1, 0.5f);

        Assert.Equal(7.5f, box.Value);
    }

    [Fact]
    public void Tween_made_in_update_advances_in_the_same_frame_with_that_frames_delta()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var go = new GameObject("maker");
        go.AddComponent<OnFirstUpdate>().Run = () => Tween.To(box, box.Get, box.Set, 1f, 1f);

        scene.Step(1, 0.25f);

        Assert.Equal(0.25f, box.Value);
    }

    [Fact]
    public void Tween_made_by_a_completion_waits_for_the_next_frame()
    {
        using var scene = new Scene();
        var box = new Box(1f);
        var values = new List<float>();
        var fadeInDone = 0;
        Tween.To(box, box.Get, box.Set, 0f, 0.5f).OnComplete(() =>
            Tween.To(box, box.Get, box.Set, 1f, 0.5f).OnComplete(() => fadeInDone++));

        for (var i = 0; i < 6; i++)
        {
            scene.Step(1, 0.25f);
            values.Add(box.Value);
        }

        // Frame 2 ends the fade-out at 0 and creates the fade-in, which first moves in frame 3.
        // Had it advanced in its own frame of birth, the second value would be 0.5.
        Assert.Equal([0.5f, 0f, 0.5f, 1f, 1f, 1f], values);
        Assert.Equal(1, fadeInDone);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Two_tweens_on_one_member_run_side_by_side_in_creation_order()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var firstDone = 0;
        var secondDone = 0;
        Tween.To(box, box.Get, box.Set, 10f, 1f).OnComplete(() => firstDone++);
        var values = new List<float>();

        scene.Step(1, 0.25f);
        values.Add(box.Value);
        // Starts from the current 2.5 and heads for 0. In frame 2 the first tween writes 5, then
        // this one writes 1.25; in frame 4 only the first is left and writes 10.
        Tween.To(box, box.Get, box.Set, 0f, 0.5f).OnComplete(() => secondDone++);
        Assert.Equal(2, Tween.CountOf(box));
        for (var i = 0; i < 3; i++)
        {
            scene.Step(1, 0.25f);
            values.Add(box.Value);
        }

        // Each frame the first writes, then the second overwrites, until the second is done.
        Assert.Equal([2.5f, 1.25f, 0f, 10f], values);
        Assert.Equal(1, firstDone);
        Assert.Equal(1, secondDone);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_that_is_not_a_finite_non_negative_number_is_refused(float duration)
    {
        using var scene = new Scene();
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(box, box.Get, box.Set, 1f, duration));
        // A refused call must not leave a half-registered tween behind.
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void An_endless_tween_of_no_duration_is_refused()
    {
        using var scene = new Scene();
        var box = new Box();
        // No duration is valid for a finite tween; only Yoyo refuses it, as a leg of zero length
        // would never use up any time.
        var tween = Tween.To(box, box.Get, box.Set, 1f, 0f);
        Assert.Throws<InvalidOperationException>(() => tween.Yoyo());
    }
}
