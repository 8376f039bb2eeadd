/*
 * Checks the list of systems that a scene runs in each frame: its built-in order, where added
 * systems fall in it, and when it may change. The tests run frames by hand with RunFrame and judge
 * the order by a journal that the systems, a Recorder, a tween and a posted action all write to.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Core;

public class FrameSystemsTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void The_frame_runs_its_phases_in_the_documented_order()
    {
        using var scene = new Scene();
        // Distinct keeps the order of first appearance, so this also shows that each phase has at
        // least one system.
        Assert.Equal(Enum.GetValues<FramePhase>(), scene.FrameSystems.Items.Select(s => s.Phase).Distinct());
        Assert.Equal(
        [
            "app state", "overlays and input snapshot", "clocks", "interface pointer routing", "started",
            "fixed physics steps", "update", "waits, repeating calls, main-thread queue", "tweens", "particle effects",
            "destroyed objects leave", "lists compacted",
        ], scene.FrameSystems.Items.Select(s => s.Name));
    }

    [Fact]
    public void A_system_added_to_a_phase_runs_after_that_phases_own_and_before_the_next_phase()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var behaviour = new GameObject("b").AddComponent<Recorder>();
        behaviour.Journal = journal;
        // Takes the behaviour through its start; the journal is then cleared so that it holds the
        // next frame only.
        scene.RunFrame(Frame, default);
        journal.Clear();
        var tweened = 0f;
        Tween.To(behaviour, () => tweened, v => { tweened = v; journal.Add("tween"); }, 1f, 10f);
        scene.FrameSystems.Add(FramePhase.Update, "after update", () => journal.Add("update system"));
        // Added after the update system yet expected before it: the phase decides, not the order
        // of adding.
        scene.FrameSystems.Add(FramePhase.Start, "start system", () => journal.Add("start system"));
        scene.Scheduler.Post(() => journal.Add("main-thread work"));

        scene.RunFrame(Frame, default);

        Assert.Equal(["start system", "b.update", "update system", "main-thread work", "tween"], journal);
    }

    [Fact]
    public void Systems_change_between_frames_only()
    {
        using var scene = new Scene();
        var added = scene.FrameSystems.Add(FramePhase.Timing, "pump", () => { });
        InvalidOperationException? during = null;
        scene.FrameSystems.Add(FramePhase.Update, "meddler", () =>
        {
            // Caught here so that the refusal can be checked after the frame.
            try { scene.FrameSystems.Remove(added); }
            catch (InvalidOperationException e) { during = e; }
        });
        scene.RunFrame(Frame, default);
        Assert.NotNull(during);
        // Returning true shows that the refused attempt had left the system in place.
        Assert.True(scene.FrameSystems.Remove(added));
        Assert.DoesNotContain(added, scene.FrameSystems.Items);
    }
}
