using ShadowShot.Desktop.Ui;

namespace ShadowShot.Desktop.Tests;

/// <summary>Which atlas a text of a given pixel size is drawn from: one a little larger, never smaller, so near sizes
/// share an atlas and none is enlarged.</summary>
public sealed class FontSizeTests
{
    [Fact]
    public void Every_size_gets_an_atlas_no_smaller_and_at_most_a_step_larger_that_it_may_be_drawn_from()
    {
        for (var tenths = 10; tenths <= 1920; tenths++)
        {
            var pixelSize = tenths / 10f;
            var atlas = FontLibrary.AtlasSizeFor(pixelSize);
            Assert.True(atlas >= Math.Min(pixelSize, 192f), $"{pixelSize} px gets a {atlas} px atlas");
            if (pixelSize >= 8f)
            {
                Assert.True(atlas - pixelSize < Math.Max(2f, pixelSize / 11f), $"{pixelSize} px gets a {atlas} px atlas");
                Assert.True(FontLibrary.CanDrawFrom(atlas, MathF.Ceiling(pixelSize)), $"{pixelSize} px may not be drawn from its own {atlas} px atlas");
            }
        }
    }

    [Theory]
    // The near sizes of level 13's interface, drawn from the atlas of the larger.
    [InlineData(65, 59.474075f, true)]
    [InlineData(39, 34.648445f, true)]
    [InlineData(30, 26.948792f, true)]
    [InlineData(64, 64f, true)]
    // Never enlarged, and never scaled down by more than an eighth.
    [InlineData(30, 30.5f, false)]
    [InlineData(39, 33.57f, false)]
    [InlineData(24, 20f, false)]
    public void Text_is_drawn_from_a_larger_atlas_only_when_it_is_scaled_down_by_at_most_an_eighth(int atlasSize, float pixelSize, bool drawn) =>
        Assert.Equal(drawn, FontLibrary.CanDrawFrom(atlasSize, MathF.Ceiling(pixelSize)));
}
