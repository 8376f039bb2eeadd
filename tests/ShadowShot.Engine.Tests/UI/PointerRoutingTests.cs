/*
 * Checks how pointer input finds its way to buttons. Each frame the interface looks for the front
 * graphic under the pointer, exposes it as HitGraphic, and passes a press up to the button that
 * owns the graphic. That button is remembered as PressedButton until the release, and a click
 * needs the release to land on the same button while it is interactable. The tests drive single
 * frames through UiStage, whose buttons add their names to Clicks, and give positions in pixels
 * while rectangles are in canvas units.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    /// <summary>
    /// At the default 2 units per pixel these three cover (50, 50)-(200, 150), (300, 50)-(450, 150)
    /// and (150, 300)-(350, 500) pixels. They do not overlap, and the point (500, 900) used below
    /// is outside them all.
    /// </summary>
    static readonly Rect Left = new(100f, 100f, 300f, 200f);
    static readonly Rect Right = new(600f, 100f, 300f, 200f);
    static readonly Rect Centre = new(300f, 600f, 400f, 400f);

    /// <summary>
    /// Runs a callback in the normal update step, which lets a test see when updates happen
    /// relative to clicks.
    /// </summary>
    public sealed class Watcher : Behaviour
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void A_button_clicks_on_the_release_over_it_not_on_the_press()
    {
        using var stage = new UiStage();
        var button = stage.Button("play", Left);
        var at = UiStage.CenterOf(button);

        stage.Press(at);
        Assert.Empty(stage.Clicks);
        Assert.Same(button, stage.Ui.PressedButton);
        Assert.True(button.IsPressed);

        // A frame with the pointer held and no new event must neither click nor drop the press.
        stage.Idle();
        stage.Release(at);
        Assert.Equal(["play"], stage.Clicks);
        Assert.Null(stage.Ui.PressedButton);

        // A further frame without input shows that the release is used up and does not click
        // again.
        stage.Idle();
        Assert.Equal(["play"], stage.Clicks);
    }

    [Fact]
    public void A_tap_with_press_and_release_in_one_frame_clicks_once()
    {
        using var stage = new UiStage();
        var button = stage.Button("play", Left);

        stage.Click(button);

        Assert.Equal(["play"], stage.Clicks);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        using var stage = new UiStage();
        var a = stage.Button("a", Left);
        var b = stage.Button("b", Right);

        stage.Press(UiStage.CenterOf(a));
        stage.MoveTo(UiStage.CenterOf(b));
        // The press still belongs to a, but IsPressed also needs the pointer to be over the
        // button.
        Assert.False(a.IsPressed);
        stage.Release(UiStage.CenterOf(b));

        // The reverse case: a press that began on empty space does not turn into a click when it
        // is released over a button.
        stage.Press(new Vector2(500f, 900f));
        stage.Release(UiStage.CenterOf(a));

        Assert.Empty(stage.Clicks);
    }

    [Fact]
    public void Sliding_off_and_back_onto_the_pressed_button_still_clicks()
    {
        using var stage = new UiStage();
        var a = stage.Button("a", Left);

        stage.Press(UiStage.CenterOf(a));
        stage.MoveTo(new Vector2(500f, 900f));
        // No move comes before this, so the release position alone decides whether the pointer is
        // back on the button.
        stage.Release(UiStage.CenterOf(a));

        Assert.Equal(["a"], stage.Clicks);
    }

    [Fact]
    public void A_label_inside_a_button_passes_its_press_to_the_button()
    {
        using var stage = new UiStage();
        var button = stage.Button("play", Left);
        var label = stage.Graphic<Text>("label", new Rect(10f, 10f, 100f, 50f), button.Transform);

        stage.Click(label);

        // The hit graphic remains the label itself. Only the search for a button climbs to the
        // parent.
        Assert.Same(label, stage.Ui.HitGraphic);
        Assert.Equal(["play"], stage.Clicks);
    }

    [Fact]
    public void A_button_inside_a_button_takes_its_own_presses()
    {
        using var stage = new UiStage();
        var outer = stage.Button("outer", Centre);
        var inner = stage.Button("inner", new Rect(0f, 0f, 100f, 100f), outer.Transform);

        stage.Click(inner);
        // The inner button fills the lower-left corner, (150, 300)-(200, 350) pixels, so the
        // centre of the outer one at (250, 400) is clear of it.
        stage.Tap(UiStage.CenterOf(outer));

        Assert.Equal(["inner", "outer"], stage.Clicks);
    }

    /// <summary>
    /// The ways to make a button not interactable: its own flag, a CanvasGroup on its parent, or a
    /// CanvasGroup on the same object.
    /// </summary>
    public enum Disabling
    {
        OwnFlag,
        GroupAbove,
        GroupOnTheButton,
    }

    [Theory]
    [InlineData(Disabling.OwnFlag)]
    [InlineData(Disabling.GroupAbove)]
    [InlineData(Disabling.GroupOnTheButton)]
    public void A_button_that_is_not_interactable_takes_no_click_but_still_blocks_what_is_behind(Disabling how)
    {
        using var stage = new UiStage();
        var behind = stage.Button("behind", Centre);
        var panel = stage.Panel("panel", Centre);
        // Fills the panel, so it lies exactly over the button behind and each pointer event at its
        // centre could reach either.
        var front = stage.Button("front", new Rect(0f, 0f, 400f, 400f), panel.Transform);
        switch (how)
        {
            case Disabling.OwnFlag:
                front.Interactable = false;
                break;
            case Disabling.GroupAbove:
                panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Disabling.GroupOnTheButton:
                front.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
        }

        stage.Click(front);
        // Click covers press and release in one frame. These two calls repeat the attempt over
        // separate frames.
        stage.Press(UiStage.CenterOf(front));
        stage.Release(UiStage.CenterOf(front));

        Assert.False(front.IsInteractable);
        // The disabled button's image still catches the pointer, which is why the button behind
        // gets nothing.
        Assert.Same(front.GetComponent<Image>(), stage.Ui.HitGraphic);
        Assert.Empty(stage.Clicks);
    }

    [Fact]
    public void A_button_made_not_interactable_between_press_and_release_takes_no_click()
    {
        using var stage = new UiStage();
        var button = stage.Button("next", Left);
        var at = UiStage.CenterOf(button);

        stage.Press(at);
        // The flag is checked again at the release, so an accepted press is not enough to click.
        button.Interactable = false;
        stage.Release(at);
        // Enabling the button again and clicking proves that the refused release left no stuck
        // state. The single entry in Clicks comes from this last click.
        button.Interactable = true;
        stage.Click(button);

        Assert.Equal(["next"], stage.Clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_press_through_to_the_element_behind()
    {
        using var stage = new UiStage();
        stage.Button("behind", Centre);
        var overlay = stage.Panel("overlay", new Rect(0f, 0f, 1080f, 1920f));
        // The flag sits on the parent and takes the whole subtree out of the hit test, including a
        // button that is otherwise normal.
        overlay.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var hidden = stage.Button("hidden", Centre, overlay.Transform);

        stage.Click(hidden);

        Assert.Equal(["behind"], stage.Clicks);
    }

    [Fact]
    public void A_graphic_that_is_no_raycast_target_lets_the_press_through()
    {
        using var stage = new UiStage();
        stage.Button("behind", Centre);
        var decoration = stage.Graphic<Image>("decoration", Centre);
        decoration.RaycastTarget = false;

        stage.Click(decoration);

        Assert.Equal(["behind"], stage.Clicks);
    }

    /// <summary>
    /// The ways an element can be hidden: its object is inactive, its graphic is switched off, or
    /// an object above it is inactive.
    /// </summary>
    public enum Hiding
    {
        InactiveObject,
        GraphicSwitchedOff,
        InactiveParent,
    }

    [Theory]
    [InlineData(Hiding.InactiveObject)]
    [InlineData(Hiding.GraphicSwitchedOff)]
    [InlineData(Hiding.InactiveParent)]
    public void A_hidden_element_does_not_catch_the_pointer(Hiding how)
    {
        using var stage = new UiStage();
        stage.Button("behind", Centre);
        var parent = stage.Panel("parent", new Rect(0f, 0f, 1080f, 1920f));
        var front = stage.Button("front", Centre, parent.Transform);
        switch (how)
        {
            case Hiding.InactiveObject:
                front.GameObject.SetActive(false);
                break;
            case Hiding.GraphicSwitchedOff:
                // The button component stays enabled. Without a drawn graphic there is nothing for
                // the pointer to hit, so the press falls through.
                front.GetRequiredComponent<Image>().IsEnabled = false;
                break;
            case Hiding.InactiveParent:
                parent.GameObject.SetActive(false);
                break;
        }

        stage.Click(front);

        Assert.Equal(["behind"], stage.Clicks);
    }

    [Fact]
    public void The_later_sibling_is_in_front()
    {
        using var stage = new UiStage();
        var first = stage.Button("first", Centre);
        var second = stage.Button("second", Centre);

        // Both buttons share one rectangle, so aiming at the first one's centre also hits the
        // second, which is drawn later and wins.
        stage.Click(first);

        Assert.Equal(["second"], stage.Clicks);
        Assert.Same(second.GetComponent<Image>(), stage.Ui.HitGraphic);
    }

    /// <summary>
    /// The row (-1, -2) shows that the values are compared with their sign and that an earlier
    /// canvas can win. Creation order matters only in the tie (0, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 0, "second")]
    [InlineData(1, 0, "first")]
    [InlineData(0, 1, "second")]
    [InlineData(-1, -2, "first")]
    public void The_canvas_with_the_higher_sort_order_is_in_front_and_ties_go_to_the_later_canvas(
        int firstOrder, int secondOrder, string expected)
    {
        using var stage = new UiStage();
        stage.Canvas.SortOrder = firstOrder;
        stage.Button("first", Centre);
        var second = UiStage.NewCanvas("second canvas", sortOrder: secondOrder);
        stage.Button("second", Centre, second.Transform);

        // This is the centre of both buttons in pixels: (500, 800) units divided by 2.
        stage.Tap(new Vector2(250f, 400f));

        Assert.Equal([expected], stage.Clicks);
    }

    // The button covers (50, 50)-(150, 100) pixels at scale 1, centred on (100, 75).
    [Theory]
    [InlineData(1f, 148f, 98f, true)]
    [InlineData(1f, 153f, 75f, false)]
    [InlineData(1.1f, 153f, 75f, true)]
    [InlineData(1.1f, 100f, 101.5f, true)]
    [InlineData(1.1f, 157f, 75f, false)]
    [InlineData(0.5f, 60f, 75f, false)]
    [InlineData(0.5f, 80f, 75f, true)]
    public void A_pulsing_button_is_hit_where_its_scaled_rectangle_is(float scale, float x, float y, bool hit)
    {
        using var stage = new UiStage();
        var button = stage.Button("pulsing", new Rect(100f, 100f, 200f, 100f));
        // At scale 1.1 the half width grows from 50 to 55 pixels, so the button spans x 45 to 155:
        // 153 hits and 157 misses. Its top edge rises from 100 to 102.5, so y 101.5 hits. At 0.5
        // it spans x 75 to 125, so 60 misses although the unscaled button would be hit there.
        button.Transform.LocalScale = new Vector3(scale, scale, scale);

        stage.Tap(new Vector2(x, y));

        Assert.Equal(hit ? ["pulsing"] : [], stage.Clicks);
        Assert.Equal(hit, stage.Ui.PointerOverInterface);
    }

    [Fact]
    public void The_click_runs_in_the_frame_of_the_release_before_the_updates()
    {
        using var stage = new UiStage();
        var button = stage.Button("play", Left);
        var journal = new List<string>();
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        watcher.OnUpdate = () => journal.Add($"update {stage.Scene.Clock.FrameCount}");
        button.Clicked += () => journal.Add($"clicked {stage.Scene.Clock.FrameCount}");
        // Uses up frame 1, and the journal is then cleared, so the click frame is number 2 and
        // only its entries remain.
        stage.Idle();
        journal.Clear();

        stage.Click(button);

        // Both entries carry the same frame number, and the click comes first, so an update
        // already sees what a click handler changed.
        Assert.Equal(["clicked 2", "update 2"], journal);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_with_the_button_name_and_the_other_handlers_still_run()
    {
        using var stage = new UiStage();
        var button = stage.Button("rank", Left);
        // Added between the stage's own recording handler and the counter below, so the counter
        // shows whether handlers after the failing one are still called.
        button.Clicked += () => throw new InvalidOperationException("no leaderboard");
        var after = 0;
        button.Clicked += () => after++;
        // Collects the errors so they can be counted: one for each of the two clicks, which also
        // shows that the failing handler is not removed.
        using var log = Log.Capture();

        stage.Click(button);
        stage.Click(button);

        Assert.Equal(["rank", "rank"], stage.Clicks);
        Assert.Equal(2, after);
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("rank (Button, clicked): InvalidOperationException: no leaderboard", log.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_button_destroyed_while_held_takes_no_click_and_the_press_ends()
    {
        using var stage = new UiStage();
        var button = stage.Button("home", Left);
        var at = UiStage.CenterOf(button);

        stage.Press(at);
        GameObject.Destroy(button.GameObject);
        // Runs a frame between the destruction and the release, so the interface has to cope with
        // a pressed button that no longer exists.
        stage.Idle();
        stage.Release(at);

        Assert.Empty(stage.Clicks);
        Assert.Null(stage.Ui.PressedButton);
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_above_a_graphic_that_catches_it()
    {
        using var stage = new UiStage();
        var image = stage.Graphic<Image>("banner", Left);

        stage.MoveTo(UiStage.CenterOf(image));
        Assert.True(stage.Ui.PointerOverInterface);
        Assert.Same(image, stage.Ui.HitGraphic);

        // Empty canvas is not part of the interface: the hit graphic goes back to null when the
        // pointer leaves the image.
        stage.MoveTo(new Vector2(500f, 900f));
        Assert.False(stage.Ui.PointerOverInterface);
        Assert.Null(stage.Ui.HitGraphic);
    }

    [Fact]
    public void What_the_still_pointer_is_over_follows_the_layout_between_presses()
    {
        using var stage = new UiStage();
        var image = stage.Graphic<Image>("banner", Left);
        stage.MoveTo(UiStage.CenterOf(image));
        Assert.Same(image, stage.Ui.HitGraphic);

        // Moves the image up by 600 units, or 300 pixels, away from a pointer that stays still.
        // The idle frame has to repeat the hit test from the new layout, not reuse the last
        // answer.
        image.GetRequiredComponent<RectTransform>().AnchoredPosition += new Vector2(0f, 600f);
        stage.Idle();
        Assert.Null(stage.Ui.HitGraphic);

        image.GetRequiredComponent<RectTransform>().AnchoredPosition -= new Vector2(0f, 600f);
        stage.Idle();
        Assert.True(stage.Ui.PointerOverInterface);
    }
}
