/*
 * Checks that a texture survives PNG encoding pixel by pixel, and that screen reads land in the
 * right place or are refused. The PNG test goes through a temporary file and PngImage. The
 * placement test gives the scene a fake capture, Stripes, whose colours tell which screen pixel
 * they came from.
 */
using ShadowShot.Desktop.Tests;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Red ends up in the highest byte and alpha in the lowest, the order png.Pixels is compared
    /// in: (1, 2, 3, 4) gives 0x01020304.
    /// </summary>
    static uint Packed(Color c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(37, 53)]
    public void A_png_holds_every_pixel_with_the_bottom_row_last(int width, int height)
    {
        var texture = new Texture2D(width, height);
        // Seeded from the size, so a failing case fails again with the same pixels.
        var random = new Random(width * 100 + height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
        var file = Path.Combine(Path.GetTempPath(), $"shadowshot-png-{Guid.NewGuid():N}.png");
        try
        {
            File.WriteAllBytes(file, texture.EncodeToPng());
            var png = PngImage.Read(file);
            Assert.Equal((width, height), (png.Width, png.Height));
            // Texture row 0 is the bottom one, while a PNG starts at the top. In the 3 by 2 case,
            // row 0 is found at indexes 3 to 5.
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    Assert.Equal(Packed(texture.GetPixel(x, y)), png.Pixels[(height - 1 - y) * width + x]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    sealed class Stripes : IScreenCapture
    {
        public Texture2D Read(PixelRect rect)
        {
            var image = new Texture2D(rect.Width, rect.Height);
            // Red holds the screen x and green the screen y, so a pixel's colour names its source.
            for (var y = 0; y < rect.Height; y++)
                for (var x = 0; x < rect.Width; x++)
                    image.SetPixel(x, y, new Color((byte)(rect.X + x), (byte)(rect.Y + y), 1));
            return image;
        }
    }

    [Fact]
    public void Screen_pixels_land_at_the_place_asked_for()
    {
        using var scene = new Scene(new HostServices { ScreenCapture = new Stripes() });
        var texture = new Texture2D(10, 10);
        texture.ReadPixels(new PixelRect(4, 5, 3, 2), 6, 8);
        // The 3 by 2 block fills x 6 to 8 and y 8 to 9. Its far corner (8, 9) comes from screen
        // pixel (6, 6), and (5, 8), just left of the block, must stay untouched.
        Assert.Equal(new Color(4, 5, 1), texture.GetPixel(6, 8));
        Assert.Equal(new Color(6, 6, 1), texture.GetPixel(8, 9));
        Assert.Equal(new Color(0, 0, 0, 0), texture.GetPixel(5, 8));
    }

    /// <summary>
    /// In order: wider than the texture, pushed over the right edge (6 + 5 = 11), a negative
    /// destination, and an empty rectangle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 11, 1, 0, 0)]
    [InlineData(0, 0, 5, 5, 6, 0)]
    [InlineData(0, 0, 5, 5, 0, -1)]
    [InlineData(0, 0, 0, 5, 0, 0)]
    public void A_read_that_does_not_fit_the_texture_is_refused(int x, int y, int w, int h, int destX, int destY)
    {
        var texture = new Texture2D(10, 10);
        Assert.Throws<ArgumentException>(() => texture.ReadPixels(new PixelRect(x, y, w, h), destX, destY));
    }

    [Fact]
    public void Without_a_drawing_host_a_read_says_there_are_no_pixels()
    {
        var error = Assert.Throws<ScreenCaptureException>(() => new NoScreenCapture().Read(new PixelRect(0, 0, 1, 1)));
        Assert.Contains("no screen pixels", error.Message, StringComparison.Ordinal);
    }
}
