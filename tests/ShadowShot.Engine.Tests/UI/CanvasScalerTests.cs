/*
 * Checks how a canvas turns logical screen pixels into its own units. The scale comes from the
 * screen height, since units per pixel is the reference height divided by the height in pixels,
 * and the width follows from the same factor. Each test builds a UiStage, reads the canvas in
 * units and compares it with screen rectangles in pixels, so both directions of the conversion are
 * covered.
 */
using System.Numerics;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// On a 1080 x 2400 screen, 1920 / 2400 gives 0.8 units per pixel, so the width is 1080 * 0.8 =
    /// 864 units. A reference height of 0 means one unit per pixel, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920f, 1080f, 1920f, 2f)]
    [InlineData(720, 1280, 1920f, 1080f, 1920f, 1.5f)]
    [InlineData(1080, 2400, 1920f, 864f, 1920f, 0.8f)]
    [InlineData(540, 960, 480f, 270f, 480f, 0.5f)]
    [InlineData(540, 960, 0f, 540f, 960f, 1f)]
    public void The_canvas_is_reference_height_units_tall_on_any_screen(
        int width, int height, float referenceHeight, float canvasWidth, float canvasHeight, float unitsPerPixel)
    {
        using var stage = new UiStage(width, height, referenceHeight);
        var full = stage.Panel("full", default);
        full.StretchOverParent();
        var square = stage.Panel("square", new Rect(0f, 0f, 200f, 200f));

        Assert.Equal(unitsPerPixel, stage.Canvas.UnitsPerPixel, 5);
        Assert.Equal(new Vector2(canvasWidth, canvasHeight), stage.Canvas.Size);
        Assert.Equal(new Rect(0f, 0f, canvasWidth, canvasHeight), stage.Canvas.RectTransform.Rect);
        Assert.Equal(new Rect(0f, 0f, width, height), full.ScreenRect);
        Assert.Equal(200f / unitsPerPixel, square.ScreenRect.Width, 3);
    }

    [Fact]
    public void The_canvas_follows_a_change_of_the_logical_screen()
    {
        using var stage = new UiStage(540, 960);
        var button = stage.Panel("button", new Rect(0f, 0f, 200f, 200f));

        // The new size is 1920 / 1280 = 1.5 units per pixel, so the width stays 720 * 1.5 = 1080
        // units. Nothing refreshes the interface before the asserts, so the canvas must notice the
        // change when it is read.
        stage.Scene.Screen.Width = 720;
        stage.Scene.Screen.Height = 1280;

        Assert.Equal(new Vector2(1080f, 1920f), stage.Canvas.Size);
        Assert.Equal(200f / 1.5f, button.ScreenRect.Width, 3);
    }

    [Fact]
    public void A_canvas_built_without_a_rect_transform_gets_one_that_covers_the_screen()
    {
        using var stage = new UiStage();

        var rt = stage.Canvas.GetComponent<RectTransform>();

        Assert.NotNull(rt);
        Assert.Equal(new Rect(0f, 0f, 540f, 960f), rt.ScreenRect);
        Assert.Same(stage.Canvas, rt.Canvas);
    }
}
