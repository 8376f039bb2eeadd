/*
 * Checks when components are created, enabled, started, updated, disabled and destroyed, and what
 * a frame does with errors and input. Most tests give a Recorder a shared journal, to which it
 * adds entries such as "a.update", run frames by hand and compare the whole list. Creating,
 * enabling and disabling take effect at once, while starting and updating wait for a frame. Each
 * test makes its scene first, since new game objects join the current one.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Tests.Core;

public class LifecycleTests
{
    static void Frame(Scene scene) => scene.RunFrame(1f / 60f, default);

    [Fact]
    public void Moments_come_in_order_created_enabled_started_update_disabled_destroyed()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var go = new GameObject("a");
        // The journal is set before the component is added, because created and enabled are
        // reported during AddComponent.
        var r = new Recorder { Journal = journal };
        go.AddComponent(r);
        Frame(scene);
        Frame(scene);
        go.SetActive(false);
        Frame(scene);
        // The object is already inactive, so destroying it adds only "a.destroyed" and no second
        // "a.disabled".
        GameObject.DestroyImmediate(go);
        Assert.Equal(["a.created", "a.enabled", "a.started", "a.update", "a.update", "a.disabled", "a.destroyed"], journal);
    }

    [Fact]
    public void Destroying_one_component_ends_it_alone_and_its_waits_with_it()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var go = new GameObject("a");
        var gone = new Recorder { Journal = journal };
        go.AddComponent(gone);
        // Has no journal, so the list below holds the moments of the destroyed component only.
        var kept = new Recorder();
        go.AddComponent(kept);
        Frame(scene);
        // Taken while the component is alive; its cancellation is what ends the waits bound to it.
        var lifetime = gone.Lifetime;
        GameObject.DestroyImmediate(gone);
        Frame(scene);
        // A second destroy of the same component must do nothing: "a.destroyed" appears once in
        // the list.
        GameObject.DestroyImmediate(gone);
        Assert.Equal(["a.created", "a.enabled", "a.started", "a.update", "a.disabled", "a.destroyed"], journal);
        Assert.True(lifetime.IsCancellationRequested);
        Assert.DoesNotContain(gone, go.Components);
        // The destroyed component was added first, so the search would return it if it were still
        // attached.
        Assert.Same(kept, go.GetComponent<Recorder>());
        Assert.False(go.IsDestroyed);
        Assert.True(kept.IsLive);
    }

    [Fact]
    public void A_batch_creates_every_component_after_all_fields_are_set_so_a_rename_is_seen_at_start()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        Recorder? r = null;
        // Inside Build the moments are held back until the callback returns. That is why the
        // journal can be set after AddComponent here and still receive "clone.created".
        scene.Build(() =>
        {
            var go = new GameObject("clone");
            r = go.AddComponent<Recorder>();
            r.Journal = journal;
            Assert.Empty(journal);
        });
        Assert.Equal(["clone.created", "clone.enabled"], journal);
        // Renamed between creation and the first frame: the first two entries carry the old name,
        // and the third, written at start, the new one.
        r!.GameObject.Name = "renamed";
        Frame(scene);
        Assert.Equal("renamed.started", journal[2]);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_start()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { Journal = journal });
        Frame(scene);
        // Only the parent is switched, yet the child's component is disabled and later enabled
        // with it. "c.started" appears once, as a start belongs to the first enabling only.
        parent.SetActive(false);
        Frame(scene);
        parent.SetActive(true);
        Frame(scene);
        Assert.Equal(["c.created", "c.enabled", "c.started", "c.update", "c.disabled", "c.enabled", "c.update"], journal);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_its_object_name_and_the_frame_goes_on()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        // The thrower is added first, so its exception comes before the other object's update and
        // would stop it if it escaped.
        new GameObject("thrower").AddComponent(new Recorder { Journal = journal, OnUpdate = () => throw new InvalidOperationException("boom") });
        new GameObject("next").AddComponent(new Recorder { Journal = journal });
        using var log = Log.Capture();
        Frame(scene);
        Frame(scene);
        Assert.Contains(log.Errors, l => l.StartsWith("thrower (Recorder, update)", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        // Two frames give two updates, so neither exception cut its frame short.
        Assert.Equal(2, journal.Count(l => l == "next.update"));
    }

    [Fact]
    public void Destroy_at_end_of_frame_lets_the_frame_finish_and_destroy_now_detaches_at_once()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var later = new GameObject("later");
        // Destroys its own object in the middle of an update. The removal waits for the end of the
        // same frame, so one RunFrame is enough to see the whole life.
        later.AddComponent(new Recorder { Journal = journal, OnUpdate = () => GameObject.Destroy(later) });
        Frame(scene);
        Assert.True(later.IsDestroyed);
        Assert.Equal(["later.created", "later.enabled", "later.started", "later.update", "later.disabled", "later.destroyed"], journal);

        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // No frame runs after this, so the parent must have lost the child within the call.
        GameObject.DestroyImmediate(child);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_update_and_starts_only_once_enabled()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var r = new GameObject("b").AddComponent(new Recorder { Journal = journal }) as Recorder;
        // Adding the component has already enabled it, hence "b.disabled" in the list, but it has
        // not started, as no frame has run.
        r!.IsEnabled = false;
        Frame(scene);
        Assert.DoesNotContain("b.update", journal);
        r.IsEnabled = true;
        // Start was held over to the first frame in which the behaviour is enabled, and the update
        // follows in that same frame.
        Frame(scene);
        Assert.Equal(["b.created", "b.enabled", "b.disabled", "b.enabled", "b.started", "b.update"], journal);
    }

    [Fact]
    public void Input_snapshot_is_seen_by_updates_of_that_frame_only()
    {
        using var scene = new Scene();
        var seen = new List<bool>();
        new GameObject("i").AddComponent(new Recorder { OnUpdate = () => seen.Add(Pointer.Pressed) });
        scene.RunFrame(1f / 60f, default);
        // Only the middle frame carries a press; the false after it shows that the state is
        // replaced each frame and not kept.
        scene.RunFrame(1f / 60f, new InputFrame { PointerPressed = true });
        scene.RunFrame(1f / 60f, default);
        Assert.Equal([false, true, false], seen);
    }
}
