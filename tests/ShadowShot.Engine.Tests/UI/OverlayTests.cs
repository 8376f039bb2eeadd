/*
 * Checks the stack of overlays above a scene: who sees the pointer, in what order overlays update,
 * and how they close. Frames pass from the top overlay down, and the first one that takes input
 * hides presses and releases from those beneath it and from the scene. Small Overlay subclasses
 * record the frames or closings they receive, and the tests compare those records with the scene's
 * own input and button clicks.
 */
using System.Numerics;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class OverlayTests
{
    static readonly Rect Left = new(100f, 100f, 300f, 200f);

    /// <summary>
    /// Stores every frame it is given. Several instances can share one journal, which then shows
    /// their relative update order.
    /// </summary>
    sealed class Screen(bool takesInput, List<string>? journal = null, string name = "") : Overlay
    {
        public readonly List<InputFrame> Seen = [];

        public override bool TakesInput => takesInput;

        protected internal override void Update(in InputFrame input, float unscaledDelta)
        {
            Seen.Add(input);
            journal?.Add(name);
        }
    }

    [Fact]
    public void An_overlay_that_takes_input_keeps_a_tap_from_the_scene_and_gets_it_itself()
    {
        using var stage = new UiStage();
        var button = stage.Button("play", Left);
        var modal = new Screen(takesInput: true);
        stage.Scene.Overlays.Push(modal);

        stage.Click(button);
        Assert.Empty(stage.Clicks);
        Assert.False(stage.Scene.Input.PointerPressed || stage.Scene.Input.PointerReleased);
        // Both flags must sit in the same recorded frame, because Click presses and releases
        // within one frame.
        Assert.Contains(modal.Seen, f => f.PointerPressed && f.PointerReleased);

        modal.Close();
        Assert.False(modal.IsOpen);
        stage.Click(button);
        Assert.Equal(["play"], stage.Clicks);
        // Still one recorded frame after the second click, so a closed overlay is no longer
        // updated.
        Assert.Single(modal.Seen);
    }

    sealed class Holder(List<string> journal, string name) : Overlay
    {
        protected internal override void Closed() => journal.Add(name + " closed");
    }

    [Fact]
    public void Overlays_still_open_when_the_scene_ends_are_closed_top_first()
    {
        var journal = new List<string>();
        var banner = new Holder(journal, "banner");
        var panel = new Holder(journal, "panel");
        // Leaving the using block disposes the scene, which must close what is still on the stack.
        // Neither overlay is closed by hand.
        using (var scene = new ShadowShot.Engine.Core.Scene())
        {
            scene.Overlays.Push(banner);
            scene.Overlays.Push(panel);
        }
        Assert.Equal(["panel closed", "banner closed"], journal);
        Assert.False(banner.IsOpen || panel.IsOpen);
    }

    [Fact]
    public void An_overlay_that_takes_no_input_lets_the_tap_through()
    {
        using var stage = new UiStage();
        var button = stage.Button("play", Left);
        var banner = new Screen(takesInput: false);
        stage.Scene.Overlays.Push(banner);

        stage.Click(button);

        Assert.Equal(["play"], stage.Clicks);
        // Single also checks that the click took one frame. The overlay and the button below both
        // get the same press.
        Assert.True(banner.Seen.Single().PointerPressed);
    }

    [Fact]
    public void Overlays_update_top_down_and_those_beneath_an_input_taker_see_a_quiet_frame()
    {
        using var stage = new UiStage();
        var order = new List<string>();
        var bottom = new Screen(takesInput: false, order, "bottom");
        var modal = new Screen(takesInput: true, order, "modal");
        var top = new Screen(takesInput: false, order, "top");
        stage.Scene.Overlays.Push(bottom);
        stage.Scene.Overlays.Push(modal);
        stage.Scene.Overlays.Push(top);
        Assert.Equal([bottom, modal, top], stage.Scene.Overlays.Items);

        stage.Tap(new Vector2(50f, 50f));

        Assert.Equal(["top", "modal", "bottom"], order);
        Assert.True(top.Seen[0].PointerPressed);
        Assert.True(modal.Seen[0].PointerPressed);
        // A quiet frame loses the press and release but keeps the real pointer position, as the
        // next assert shows.
        Assert.False(bottom.Seen[0].PointerPressed || bottom.Seen[0].PointerReleased);
        Assert.Equal(new Vector2(50f, 50f), bottom.Seen[0].PointerPosition);
    }

    [Fact]
    public void While_input_is_taken_the_scene_keeps_what_it_last_saw_held()
    {
        using var stage = new UiStage();
        // The press reaches the scene before the overlay opens, so the scene has already seen the
        // pointer held at (10, 10).
        stage.Press(new Vector2(10f, 10f));
        var modal = new Screen(takesInput: true);
        stage.Scene.Overlays.Push(modal);

        stage.MoveTo(new Vector2(200f, 300f));
        stage.Release(new Vector2(200f, 300f));

        var input = stage.Scene.Input;
        // The scene's input is frozen, not cleared: the pointer stays held at its old position
        // although it has moved and been released. Code in the scene therefore gets no false
        // release while an overlay is open.
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerReleased);
        Assert.Equal(new Vector3(10f, 10f, 0f), input.PointerPosition);
        // An overlay that is already open cannot be pushed a second time.
        Assert.Throws<InvalidOperationException>(() => stage.Scene.Overlays.Push(modal));
    }
}
