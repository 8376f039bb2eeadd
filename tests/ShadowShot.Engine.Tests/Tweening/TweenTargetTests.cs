/*
 * Tests the link between a tween and its target, the object under which it is grouped for Pause,
 * Resume, Kill and CountOf. The target need not be what the setter writes to, so several tests
 * hang tweens that write to locals on a Box or game object. When the target is a game object or
 * belongs to one, destruction ends its tweens silently; a plain object has no such lifetime.
 * Checks on Tween.Count and TargetCount make sure that stopped tweens leave the scene's
 * bookkeeping.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Tweening;

public sealed class TweenTargetTests
{
    /// <summary>
    /// The ways a target can depend on the destroyed root: the root itself, its transform, a
    /// component on it, or a child below it.
    /// </summary>
    public enum TargetKind
    {
        GameObject,
        Transform,
        Component,
        ChildObject,
    }

    [Fact]
    public void Pause_freezes_every_tween_of_the_target_and_resume_goes_on_from_there()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var other = new Box(0f);
        var alongside = 0f;
        var completions = 0;
        var tween = Tween.To(box, box.Get, box.Set, 1f, 1f).OnComplete(() => completions++);
        // Writes to a local but is grouped under box, so Pause has to act by target and not by the
        // value written.
        Tween.To(box, () => alongside, v => alongside = v, 2f, 1f);
        Tween.To(other, other.Get, other.Set, 1f, 1f);

        scene.Step(1, 0.25f);
        Tween.Pause(box);
        var writes = box.Writes;
        // The other tween gets its remaining three frames here and finishes, while box stays at
        // 0.25.
        scene.Step(4, 0.25f);

        Assert.Equal(0.25f, box.Value);
        Assert.Equal(0.5f, alongside);
        Assert.Equal(writes, box.Writes);
        Assert.True(tween.IsActive);
        Assert.Equal(2, Tween.CountOf(box));
        Assert.Equal(1f, other.Value);

        Tween.Resume(box);
        // Goes on from 0.25 to 0.5; the four paused frames are not caught up.
        scene.Step(1, 0.25f);
        Assert.Equal(0.5f, box.Value);
        Assert.Equal(1f, alongside);
        scene.Step(2, 0.25f);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tween_made_after_pausing_its_target_runs()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var paused = 0f;
        Tween.To(box, () => paused, v => paused = v, 1f, 1f);
        // Pausing applies to the tweens present now and is not remembered for the target, so the
        // one made next runs.
        Tween.Pause(box);
        Tween.To(box, box.Get, box.Set, 1f, 1f);

        scene.Step(2, 0.25f);

        Assert.Equal(0f, paused);
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void Pausing_or_killing_a_target_without_tweens_does_nothing()
    {
        using var scene = new Scene();
        var box = new Box();
        Tween.Pause(box);
        Tween.Resume(box);
        Tween.Kill(box);
        Assert.Equal(0, Tween.CountOf(box));
    }

    [Fact]
    public void Kill_by_target_stops_its_tweens_without_completing_and_spares_the_others()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var other = new Box(0f);
        var completions = 0;
        var first = Tween.To(box, box.Get, box.Set, 1f, 1f).OnComplete(() => completions++);
        var second = Tween.To(box, box.Get, box.Set, 1f, 0.5f).OnComplete(() => completions++);
        // Adds 10 where the killed tweens would add 1, so a total of exactly 10 proves that this
        // one completed and neither of the others did.
        Tween.To(other, other.Get, other.Set, 1f, 1f).OnComplete(() => completions += 10);

        scene.Step(1, 0.25f);
        Tween.Kill(box);
        var writes = box.Writes;
        scene.Step(8, 0.25f);

        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        Assert.Equal(writes, box.Writes);
        Assert.Equal(10, completions);
        Assert.Equal(1f, other.Value);
        Assert.Equal(0, Tween.Count);
        Assert.Equal(0, scene.Tweens.TargetCount);
    }

    [Fact]
    public void Kill_on_a_handle_stops_that_tween_only()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        var killedDone = false;
        var killed = Tween.To(box, () => 0f, _ => { }, 1f, 1f).OnComplete(() => killedDone = true);
        Tween.To(box, box.Get, box.Set, 1f, 1f);

        scene.Step(1, 0.25f);
        killed.Kill();
        // A second Kill on a dead handle must be harmless.
        killed.Kill();
        scene.Step(3, 0.25f);

        Assert.False(killed.IsActive);
        Assert.False(killedDone);
        Assert.Equal(1f, box.Value);
        Assert.Equal(0, Tween.Count);
    }

    /// <summary>
    /// Each kind of target is tried with both Destroy and DestroyImmediate.
    /// </summary>
    [Theory]
    [InlineData(TargetKind.GameObject, false)]
    [InlineData(TargetKind.GameObject, true)]
    [InlineData(TargetKind.Transform, false)]
    [InlineData(TargetKind.Transform, true)]
    [InlineData(TargetKind.Component, false)]
    [InlineData(TargetKind.Component, true)]
    [InlineData(TargetKind.ChildObject, false)]
    [InlineData(TargetKind.ChildObject, true)]
    public void A_destroyed_targets_tweens_never_write_again_nor_complete(TargetKind kind, bool immediately)
    {
        using var scene = new Scene();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var component = root.AddComponent<OnFirstUpdate>();
        object target = kind switch
        {
            TargetKind.GameObject => root,
            TargetKind.Transform => root.Transform,
            TargetKind.Component => component,
            _ => child,
        };
        var value = 0f;
        var writesAfterDestroy = 0;
        var completions = 0;
        var tween = Tween.To(target, () => value, v =>
        {
            // Keyed to IsDestroyed and not to the Destroy call, so a write made while the root
            // still exists is not held against the tween.
            if (root.IsDestroyed) writesAfterDestroy++;
            value = v;
        }, 1f, 1f).Yoyo();
        // The Yoyo tween never completes by itself, so a finite one is needed to show that
        // destruction suppresses the callback. Eight more frames would have carried it past its
        // end.
        var finite = Tween.To(target, () => 0f, _ => { }, 1f, 1f).OnComplete(() => completions++);

        scene.Step(1, 0.25f);
        if (immediately) GameObject.DestroyImmediate(root);
        else GameObject.Destroy(root);
        scene.Step(8, 0.25f);

        Assert.True(root.IsDestroyed);
        Assert.Equal(0, writesAfterDestroy);
        Assert.Equal(0, completions);
        Assert.False(tween.IsActive);
        Assert.False(finite.IsActive);
        Assert.Equal(0, Tween.Count);
        Assert.Equal(0, scene.Tweens.TargetCount);
    }

    [Fact]
    public void Destroying_a_target_from_an_earlier_completion_drops_its_tween_in_the_same_pass()
    {
        using var scene = new Scene();
        var doomed = new GameObject("doomed");
        var value = 0f;
        var doomedDone = false;
        // Made first, so in frame 2 its callback destroys the target before the second tween is
        // stepped. That tween keeps the 0.5 from frame 1.
        Tween.To(new Box(), () => 0f, _ => { }, 1f, 0.5f).OnComplete(() => GameObject.DestroyImmediate(doomed));
        Tween.To(doomed, () => value, v => value = v, 1f, 0.5f).OnComplete(() => doomedDone = true);

        scene.Step(1, 0.25f);
        scene.Step(1, 0.25f);

        Assert.Equal(0.5f, value);
        Assert.False(doomedDone);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void A_setter_that_destroys_its_own_target_ends_the_tween_without_completing()
    {
        using var scene = new Scene();
        var go = new GameObject("self-destructing");
        var completed = false;
        Tween.To(go, () => 0f, v =>
        {
            // True only for the final write in frame 2. The target dies between that write and the
            // completion, so the tween has to look at its target again after calling the setter.
            if (v >= 1f) GameObject.DestroyImmediate(go);
        }, 1f, 0.5f).OnComplete(() => completed = true);

        scene.Step(3, 0.25f);

        Assert.True(go.IsDestroyed);
        Assert.False(completed);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void A_tween_made_on_an_already_destroyed_target_is_inactive_and_never_writes()
    {
        using var scene = new Scene();
        var go = new GameObject("gone");
        GameObject.DestroyImmediate(go);
        var writes = 0;

        // Creation does not throw; the handle comes back already inactive and nothing is
        // registered.
        var tween = Tween.To(go.Transform, () => 0f, _ => writes++, 1f, 0.5f);
        scene.Step(4, 0.25f);

        Assert.False(tween.IsActive);
        Assert.Equal(0, writes);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Tweens_of_a_plain_object_outlive_destroyed_game_objects()
    {
        using var scene = new Scene();
        var box = new Box(0f);
        Tween.To(box, box.Get, box.Set, 1f, 1f);
        // Destroying some game object must not sweep away tweens whose target is not tied to one.
        GameObject.DestroyImmediate(new GameObject("unrelated"));

        scene.Step(4, 0.25f);

        Assert.Equal(1f, box.Value);
    }
}
