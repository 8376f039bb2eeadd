/*
 * Checks the arithmetic that places a 540 x 960 logical screen in a window of another size.
 * Letterbox.Fit gives the scale and the offsets of the bars, and WindowToScreen uses them to turn
 * a window pixel back into a logical point.
 */
using System.Numerics;

namespace ShadowShot.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios sets the scale. For 1280 x 480 these are 2.37 and 0.5, so the
    /// screen is drawn 270 x 480 and (1280 - 270) / 2 = 505 pixels remain on either side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    [InlineData(1000, 960, 1f, 230f, 0f)]
    [InlineData(540, 1200, 1f, 0f, 120f)]
    [InlineData(1280, 480, 0.5f, 505f, 0f)]
    [InlineData(270, 960, 0.5f, 0f, 240f)]
    public void Fits_the_logical_screen_whole_and_centred(int windowWidth, int windowHeight, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, 540, 960);

        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
        Assert.True(box.DrawnWidth <= windowWidth + 1e-3f && box.DrawnHeight <= windowHeight + 1e-3f);
    }

    /// <summary>
    /// Window y runs down and logical y runs up. In a 1080 x 1920 window, (270, 480) is halved to
    /// (135, 240) and becomes (135, 960 - 240 = 720). Points in the bars are not clamped: x 100
    /// with an offset of 230 gives -130.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 0f, 960f)]
    [InlineData(540, 960, 540f, 960f, 540f, 0f)]
    [InlineData(540, 960, 135f, 240f, 135f, 720f)]
    [InlineData(1000, 960, 230f, 960f, 0f, 0f)]
    [InlineData(1000, 960, 500f, 480f, 270f, 480f)]
    [InlineData(1080, 1920, 270f, 480f, 135f, 720f)]
    [InlineData(540, 1200, 270f, 120f, 270f, 960f)]
    [InlineData(1000, 960, 100f, 480f, -130f, 480f)]
    public void Maps_window_pixels_to_logical_points_from_the_bottom_left(
        int windowWidth, int windowHeight, float windowX, float windowY, float screenX, float screenY)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, 540, 960);

        var screen = box.WindowToScreen(new Vector2(windowX, windowY));

        Assert.Equal(screenX, screen.X, 3);
        Assert.Equal(screenY, screen.Y, 3);
    }

    [Fact]
    public void A_window_with_no_size_still_maps_to_finite_points()
    {
        // A plain ratio would be 0 / 540 = 0 here, and dividing by such a scale would give
        // infinity.
        var box = Letterbox.Fit(0, 0, 540, 960);
        var screen = box.WindowToScreen(new Vector2(10f, 10f));
        Assert.True(float.IsFinite(screen.X) && float.IsFinite(screen.Y));
    }
}
