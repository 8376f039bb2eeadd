/*
 * Covers what happens when a tween ends and what its callbacks may do meanwhile: start tweens,
 * kill others, or throw. The tests rely on tweens advancing in creation order, which decides
 * whether a callback runs before or after its neighbour is stepped. Error cases capture the log,
 * since exceptions from callbacks and setters are reported there and do not escape the frame.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Tweening;

public sealed class TweenCompletionTests
{
    [Fact]
    public void A_fade_out_whose_completion_starts_a_fade_in()
    {
        using var scene = new Scene();
        var alpha = new Box(1f);
        var shown = false;
        Tween.To(alpha, alpha.Get, alpha.Set, 0f, 0.5f).Unscaled().OnComplete(() =>
            Tween.To(alpha, alpha.Get, alpha.Set, 1f, 0.5f).Unscaled().OnComplete(() => shown = true));

        scene.Step(2, 0.25f);
        Assert.Equal(0f, alpha.Value);
        // The one tween left is the fade-in, registered on the same target by the callback of the
        // fade-out that just ended.
        Assert.Equal(1, Tween.CountOf(alpha));
        scene.Step(2, 0.25f);

        Assert.Equal(1f, alpha.Value);
        Assert.True(shown);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_the_other_tweens_go_on()
    {
        using var scene = new Scene();
        using var log = TweenKit.CaptureQuietly();
        var target = new GameObject("fader");
        var before = new Box(0f);
        var after = new Box(0f);
        var completions = new List<string>();
        Tween.To(before, before.Get, before.Set, 1f, 0.5f).OnComplete(() => completions.Add("before"));
        // Created between two healthy tweens, so the test sees both the one already stepped and
        // the one still to come in that pass.
        Tween.To(target, () => 0f, _ => { }, 1f, 0.5f).OnComplete(() => throw new InvalidOperationException("completion broke"));
        Tween.To(after, after.Get, after.Set, 1f, 0.5f).OnComplete(() => completions.Add("after"));

        scene.Step(2, 0.25f);

        Assert.Equal(["before", "after"], completions);
        Assert.Equal(1f, after.Value);
        var error = Assert.Single(log.Errors);
        Assert.Contains("tween completion of 'fader'", error);
        Assert.Contains("completion broke", error);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void A_throwing_setter_is_logged_once_and_drops_only_its_tween()
    {
        using var scene = new Scene();
        using var log = TweenKit.CaptureQuietly();
        var broken = new Box();
        var fine = new Box(0f);
        var brokenDone = false;
        var tween = Tween.To(broken, () => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f)
                         .OnComplete(() => brokenDone = true);
        Tween.To(fine, fine.Get, fine.Set, 1f, 1f);

        // Four frames with a single logged error show that the tween is dropped at its first
        // failed write and not retried.
        scene.Step(4, 0.25f);

        var error = Assert.Single(log.Errors);
        Assert.Contains("tween of Box", error);
        Assert.Contains("setter broke", error);
        Assert.False(tween.IsActive);
        Assert.False(brokenDone);
        Assert.Equal(1f, fine.Value);
    }

    [Fact]
    public void A_completion_may_kill_a_later_tween_of_the_same_pass()
    {
        using var scene = new Scene();
        var victim = new Box(0f);
        var victimDone = false;
        // Made before the victim, so in frame 2 its callback runs first. The victim keeps the 0.5
        // of frame 1 and never reaches its end.
        Tween.To(new Box(), () => 0f, _ => { }, 1f, 0.5f).OnComplete(() => Tween.Kill(victim));
        Tween.To(victim, victim.Get, victim.Set, 1f, 0.5f).OnComplete(() => victimDone = true);

        scene.Step(2, 0.25f);

        Assert.Equal(0.5f, victim.Value);
        Assert.False(victimDone);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void OnComplete_replaces_an_earlier_callback_and_is_ignored_once_the_tween_is_over()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var calls = new List<string>();
        var tween = Tween.To(box, box.Get, box.Set, 1f, 0.25f).OnComplete(() => calls.Add("first"));
        tween.OnComplete(() => calls.Add("second"));

        scene.Step(1, 0.25f);
        // The tween ended in the frame above, so this callback is neither stored for later nor
        // invoked at once.
        tween.OnComplete(() => calls.Add("late"));
        scene.Step(2, 0.25f);

        Assert.Equal(["second"], calls);
    }
}
