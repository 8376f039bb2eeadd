/*
 * Checks the flat draw list that the interface builds from its canvases: which graphics enter it,
 * in what order, and with which rectangle, scale and colour. Tests change the scene through a
 * UiStage, call Refresh, and then read DrawList, because the list shows the state at the last
 * refresh. The final test repeats pointer routing and refreshing to hold both to zero allocation
 * once warmed up.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Refreshes before reading, so a test can change the tree and compare the new order at once.
    /// </summary>
    static List<string> Names(UiStage stage)
    {
        stage.Ui.Refresh();
        return stage.Ui.DrawList.Select(i => i.Graphic.Name).ToList();
    }

    /// <summary>
    /// Single makes this fail when the graphic is absent or listed more than once, so it does not
    /// suit a graphic that yields several items.
    /// </summary>
    static UiDrawItem ItemOf(UiStage stage, Component graphic)
    {
        stage.Ui.Refresh();
        return stage.Ui.DrawList.Single(i => i.Graphic == graphic);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_each_tree_parent_first_then_children_in_order()
    {
        using var stage = new UiStage();
        var overlay = UiStage.NewCanvas("overlay", sortOrder: 5);
        stage.Graphic<Image>("popup", new Rect(0f, 0f, 10f, 10f), overlay.Transform);
        var page = stage.Graphic<Image>("page", new Rect(0f, 0f, 1080f, 1920f));
        var header = stage.Graphic<Image>("header", new Rect(0f, 1700f, 1080f, 220f), page.Transform);
        stage.Graphic<Text>("title", new Rect(0f, 0f, 1080f, 220f), header.Transform);
        stage.Graphic<Image>("footer", new Rect(0f, 0f, 1080f, 200f), page.Transform);
        var hiddenPanel = stage.Panel("hidden", new Rect(0f, 0f, 1080f, 1920f));
        stage.Graphic<Image>("hidden image", new Rect(0f, 0f, 10f, 10f), hiddenPanel.Transform);
        // Deactivating the panel removes the image beneath it too, though that image is itself
        // still active.
        hiddenPanel.GameObject.SetActive(false);

        Assert.Equal(["page", "header", "title", "footer", "popup"], Names(stage));

        // The stage's own canvas sorts between -1 and 5, so this one change moves the popup from
        // last to first, that is from front to back.
        overlay.SortOrder = -1;
        Assert.Equal(["popup", "page", "header", "title", "footer"], Names(stage));

        overlay.GameObject.SetActive(false);
        Assert.Equal(["page", "header", "title", "footer"], Names(stage));
    }

    [Fact]
    public void A_switched_off_graphic_is_not_drawn_but_its_children_are()
    {
        using var stage = new UiStage();
        var frame = stage.Graphic<Image>("frame", new Rect(0f, 0f, 100f, 100f));
        stage.Graphic<Text>("label", new Rect(0f, 0f, 100f, 100f), frame.Transform);

        // Only the component is switched off here, not its object, so the walk still goes down to
        // the children.
        frame.IsEnabled = false;
        Assert.Equal(["label"], Names(stage));

        frame.IsEnabled = true;
        Assert.Equal(["frame", "label"], Names(stage));
    }

    [Fact]
    public void Draw_items_carry_the_screen_rectangle_and_the_pixels_per_unit()
    {
        using var stage = new UiStage();
        var label = stage.Graphic<Text>("label", new Rect(100f, 200f, 300f, 80f));
        // Unscaled, the label covers (50, 100, 150, 40) pixels with its centre at (125, 120).
        // Doubling around that centre gives 300 x 80 starting at (-25, 80). The mirrored X axis
        // must not leak out as a negative width or a negative scale: 0.5 pixels per unit times 2
        // is 1 on both axes.
        label.Transform.LocalScale = new System.Numerics.Vector3(-2f, 2f, 1f);

        var item = ItemOf(stage, label);

        Assert.Equal(new Rect(-25f, 80f, 300f, 80f), item.ScreenRect);
        Assert.Equal(new System.Numerics.Vector2(1f, 1f), item.PixelsPerUnit);
        Assert.Same(stage.Canvas, item.Canvas);
    }

    [Fact]
    public void A_button_that_is_not_interactable_is_drawn_disabled_label_included()
    {
        using var stage = new UiStage();
        var button = stage.Button("rankButton", new Rect(100f, 100f, 400f, 200f));
        var image = button.GetRequiredComponent<Image>();
        image.Color = new Color(255, 100, 50);
        var label = stage.Graphic<Text>("label", new Rect(0f, 0f, 400f, 200f), button.Transform);
        label.Color = Color.White;

        Assert.Equal(new Color(255, 100, 50), ItemOf(stage, image).Color);

        button.Interactable = false;
        // The disabled tint multiplies each channel: 100 * 200 / 255 is 78 and 50 * 200 / 255 is
        // 39, with alpha halved to 128. The white label below the button gets the tint as well.
        Assert.Equal(new Color(200, 78, 39, 128), ItemOf(stage, image).Color);
        Assert.Equal(new Color(200, 200, 200, 128), ItemOf(stage, label).Color);

        button.Interactable = true;
        // The button's own flag is back on, so only the group on the same object can be dimming
        // the label now.
        button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Assert.Equal(128, ItemOf(stage, label).Color.A);
    }

    [Fact]
    public void A_held_button_is_tinted_while_the_pointer_is_over_it()
    {
        using var stage = new UiStage();
        var button = stage.Button("play", new Rect(100f, 100f, 400f, 200f));
        var image = button.GetRequiredComponent<Image>();

        stage.Press(UiStage.CenterOf(button));
        Assert.Equal(button.PressedTint, ItemOf(stage, image).Color);

        // The point lies outside the button, which covers (50, 50) to (250, 150) pixels. The press
        // is still held, yet the tint goes.
        stage.MoveTo(new System.Numerics.Vector2(500f, 900f));
        Assert.Equal(Color.White, ItemOf(stage, image).Color);

        stage.MoveTo(UiStage.CenterOf(button));
        stage.Release(UiStage.CenterOf(button));
        Assert.Equal(Color.White, ItemOf(stage, image).Color);
    }

    [Fact]
    public void Steady_frames_of_a_page_of_buttons_allocate_nothing()
    {
        using var stage = new UiStage();
        var page = stage.Panel("page", new Rect(0f, 0f, 1080f, 1920f));
        page.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (var i = 0; i < 12; i++)
        {
            var button = stage.Button($"button {i}", new Rect(100f, 100f + 140f * i, 400f, 120f), page.Transform);
            var label = stage.Graphic<Text>($"label {i}", new Rect(0f, 0f, 400f, 120f), button.Transform);
            label.GameObject.AddComponent<Shadow>();
            label.Value = $"Level {i}";
        }
        UiStage.NewCanvas("overlay", sortOrder: 1);
        var at = UiStage.CenterOf(stage.Scene.Find("button 3")!.Transform.GameObject.GetRequiredComponent<Button>());
        stage.MoveTo(at);
        // Holding a button keeps the pressed path inside the measured loop.
        stage.Press(at);
        // One refresh ahead of the measurement lets buffers and caches reach their working size,
        // so the loop counts only what a steady frame costs.
        stage.Ui.Refresh();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            stage.Ui.RoutePointer(stage.Scene.Input);
            stage.Ui.Refresh();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 36 is three items for each of the 12 buttons: the image, the label and the label's
        // shadow. It proves that the loop measured a full page and not an empty list.
        Assert.Equal(36, stage.Ui.DrawList.Count);
        Assert.NotNull(stage.Ui.PressedButton);
    }
}
