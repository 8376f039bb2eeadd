/*
 * Checks how CanvasGroup settings on nested panels combine for the graphics and buttons beneath
 * them. Alpha multiplies from group to group, while Interactable and BlocksRaycasts hold only if
 * they hold in each group on the way up. Results are read from the stage's draw list, and clicks
 * are then sent through the stage to see that input obeys the same flags.
 */
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class CanvasGroupTests
{
    /// <summary>
    /// Refreshes first so that the draw list reflects the changes just made by the test. It throws
    /// when the graphic is missing, which means a caller also proves that the graphic is listed.
    /// </summary>
    static UiDrawItem ItemOf(UiStage stage, Graphic graphic)
    {
        stage.Ui.Refresh();
        foreach (var item in stage.Ui.DrawList)
            if (item.Graphic == graphic) return item;
        throw new InvalidOperationException($"{graphic.Name} is not drawn");
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_into_the_graphics_colour()
    {
        using var stage = new UiStage();
        var outer = stage.Panel("outer", new Rect(0f, 0f, 1000f, 1000f));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var outerImage = outer.GameObject.AddComponent<Image>();
        outerImage.Color = new Color(10, 20, 30, 200);
        var inner = stage.Panel("inner", new Rect(0f, 0f, 500f, 500f), outer.Transform);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = stage.Graphic<Text>("label", new Rect(0f, 0f, 100f, 100f), inner.Transform);
        label.Color = new Color(255, 255, 255, 200);

        // 200·0.5 = 100 under one group, and 200·0.5·0.5 = 50 for the label under two. Red, green
        // and blue stay as set.
        Assert.Equal(new Color(10, 20, 30, 100), ItemOf(stage, outerImage).Color);
        Assert.Equal(new Color(255, 255, 255, 50), ItemOf(stage, label).Color);
    }

    /// <summary>
    /// An alpha of -0.5 counts as 0 and one of 1.5 as 1. The two rows with a drawn alpha of 0 also
    /// need the invisible image to stay in the draw list, or ItemOf would throw.
    /// </summary>
    [Theory]
    [InlineData(1f, -0.5f, 0)]
    [InlineData(1.5f, 1f, 255)]
    [InlineData(0f, 1f, 0)]
    public void Alpha_stays_between_zero_and_one(float outerAlpha, float innerAlpha, byte drawnAlpha)
    {
        using var stage = new UiStage();
        var outer = stage.Panel("outer", new Rect(0f, 0f, 1000f, 1000f));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = outerAlpha;
        var image = stage.Graphic<Image>("image", new Rect(0f, 0f, 10f, 10f), outer.Transform);
        // The group sits on the image's own object, so a group also affects the graphic beside it
        // and not just its children.
        image.GameObject.AddComponent<CanvasGroup>().Alpha = innerAlpha;

        Assert.Equal(drawnAlpha, ItemOf(stage, image).Color.A);
    }

    // Flags of the outer group, of the inner group, what the button below both gets.
    [Theory]
    [InlineData(true, true, true, true, true, true)]
    [InlineData(false, true, true, true, false, true)]
    [InlineData(true, true, false, true, false, true)]
    [InlineData(true, false, true, true, true, false)]
    [InlineData(true, true, true, false, true, false)]
    [InlineData(false, false, true, true, false, false)]
    public void Interactable_and_blocks_raycasts_must_hold_in_every_group_above(
        bool outerInteractable, bool outerBlocks, bool innerInteractable, bool innerBlocks,
        bool interactable, bool blocks)
    {
        using var stage = new UiStage();
        var outer = stage.Panel("outer", new Rect(0f, 0f, 1080f, 1920f));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.Interactable = outerInteractable;
        outerGroup.BlocksRaycasts = outerBlocks;
        var inner = stage.Panel("inner", new Rect(0f, 0f, 1080f, 1920f), outer.Transform);
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Interactable = innerInteractable;
        innerGroup.BlocksRaycasts = innerBlocks;
        var button = stage.Button("button", new Rect(100f, 100f, 400f, 400f), inner.Transform);

        // The draw list holds graphics, so the button is looked up through its Image.
        var item = ItemOf(stage, button.GetRequiredComponent<Image>());
        Assert.Equal(interactable, item.Interactable);
        Assert.Equal(blocks, item.BlocksRaycasts);
        Assert.Equal(interactable, button.IsInteractable);

        stage.Click(button);
        // Depends on blocks alone: a button that is not interactable still catches the pointer,
        // yet records no click. Without blocking, the pointer passes through the panels as well.
        Assert.Equal(blocks, stage.Ui.PointerOverInterface);
        // A click needs both flags, so only the first row expects one.
        Assert.Equal(interactable && blocks ? ["button"] : [], stage.Clicks);
    }

    [Fact]
    public void A_hidden_panel_shown_again_takes_clicks_again()
    {
        using var stage = new UiStage();
        var panel = stage.Panel("selectPanel", new Rect(0f, 0f, 1080f, 1920f));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var play = stage.Button("play", new Rect(100f, 100f, 400f, 400f), panel.Transform);

        (group.Alpha, group.Interactable, group.BlocksRaycasts) = (0f, false, false);
        // This click falls on the hidden panel and must be lost. The single entry expected at the
        // end therefore comes from the second click, and the first was not queued until the panel
        // returned.
        stage.Click(play);
        (group.Alpha, group.Interactable, group.BlocksRaycasts) = (1f, true, true);
        stage.Click(play);

        Assert.Equal(["play"], stage.Clicks);
    }
}
