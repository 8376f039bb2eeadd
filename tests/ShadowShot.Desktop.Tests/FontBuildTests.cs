/*
 * Compares the fonts built by FontBuild with the glyphs Raylib itself rasterises from the same
 * file, and checks the box packing of AtlasPacking on its own. The font test walks the glyphs in
 * the order of the codepoints, marks the atlas pixels each one claims, and afterwards requires the
 * unclaimed pixels to be transparent. The packing test needs no font file, as it works on plain
 * lists of widths and heights. Both count a glyph's box as its bitmap plus padding on each side.
 */
using Raylib_cs;
using ShadowShot.Desktop.Ui;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop.Tests;

/// <summary>The interface's own font atlases: the glyph metrics Raylib's loading gives, every glyph's pixels at its
/// rectangle with a transparent border that no other glyph reaches into, in an atlas little larger than its glyphs.</summary>
public sealed unsafe class FontBuildTests
{
    /// <summary>
    /// The sizes are glyph heights in pixels, handed alike to FontBuild and to Raylib's loader, so
    /// metrics and bitmaps can be compared without scaling.
    /// </summary>
    [FontFileTheory]
    [InlineData(false, 18)]
    [InlineData(false, 24)]
    [InlineData(true, 39)]
    [InlineData(true, 65)]
    public void A_built_font_keeps_each_glyphs_metrics_and_pixels_at_its_rectangle_inside_an_untouched_border(bool bold, int size)
    {
        var path = TestFonts.Path(bold);
        var codepoints = TestFonts.InterfaceGlyphs;
        using var build = FontBuild.Make(path, size, codepoints);
        Assert.NotNull(build);
        var data = File.ReadAllBytes(path);
        GlyphInfo* reference;
        // Pins both arrays while native code reads them. The returned glyphs lie in unmanaged
        // memory, which the garbage collector does not free, hence the finally block below.
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            reference = LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        try
        {
            // One flag per atlas pixel, shared by the whole loop: a pixel claimed twice means that
            // two glyphs or their borders overlap.
            var covered = new bool[build.AtlasWidth, build.AtlasHeight];
            long boxArea = 0;
            for (var i = 0; i < codepoints.Length; i++)
            {
                var (glyph, rect) = build.Glyph(i);
                var expected = reference[i];
                Assert.Equal((expected.Value, expected.AdvanceX, expected.OffsetX, expected.OffsetY), (glyph.Value, glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY));
                Assert.True(glyph.Image.Data == null, $"glyph {i}'s bitmap is kept beside the atlas");
                // A glyph without a bitmap counts as 0 x 0. Its border is still checked below, and
                // since no pixel is then inside, the null bitmap is never read.
                var width = expected.Image.Data == null ? 0 : expected.Image.Width;
                var height = expected.Image.Data == null ? 0 : expected.Image.Height;
                Assert.Equal((width, height), ((int)rect.Width, (int)rect.Height));
                int left = (int)rect.X, top = (int)rect.Y;
                // The casts above cut off fractions, so these two checks make sure that the
                // rectangle starts on whole pixels.
                Assert.Equal((float)left, rect.X);
                Assert.Equal((float)top, rect.Y);
                // The border drawing reads around the glyph lies inside the atlas and belongs to this glyph alone.
                for (var y = top - FontBuild.Padding; y < top + height + FontBuild.Padding; y++)
                {
                    for (var x = left - FontBuild.Padding; x < left + width + FontBuild.Padding; x++)
                    {
                        Assert.True(x >= 0 && y >= 0 && x < build.AtlasWidth && y < build.AtlasHeight, $"glyph {i}'s border leaves the atlas at ({x}, {y})");
                        Assert.False(covered[x, y], $"glyph {i} overlaps another at ({x}, {y})");
                        covered[x, y] = true;
                        var inside = x >= left && x < left + width && y >= top && y < top + height;
                        // The reference bitmap holds one byte per pixel, row after row without
                        // gaps: in a glyph 10 wide, column 3 of row 2 is byte 23. Border pixels
                        // must be 0.
                        var pixel = inside ? ((byte*)expected.Image.Data)[(y - top) * width + x - left] : 0;
                        Assert.True(build.CoverageAt(x, y) == pixel, $"glyph {i} at ({x}, {y}): {build.CoverageAt(x, y)}, expected {pixel}");
                    }
                }
                // Adds up the boxes with their borders, the least area an atlas without overlaps
                // can have; the size limit below is measured against it.
                boxArea += (long)(width + 2 * FontBuild.Padding) * (height + 2 * FontBuild.Padding);
            }
            for (var y = 0; y < build.AtlasHeight; y++)
                for (var x = 0; x < build.AtlasWidth; x++)
                    if (!covered[x, y]) Assert.True(build.CoverageAt(x, y) == 0, $"({x}, {y}) lies outside every glyph but is not transparent");
            // Packed tightly: a power-of-two atlas, as Raylib's loading picks, is often twice this or more.
            Assert.True(build.AtlasWidth * (long)build.AtlasHeight <= boxArea * 5 / 4,
                $"a {build.AtlasWidth} x {build.AtlasHeight} atlas for {boxArea} pixels of glyphs and borders");
        }
        finally
        {
            UnloadFontData(reference, codepoints.Length);
        }
    }

    /// <summary>
    /// Both a path that does not exist and an empty one must give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/font.ttf")]
    [InlineData("")]
    public void A_font_file_that_cannot_be_read_builds_nothing(string path) =>
        Assert.Null(FontBuild.Make(path, 24, TestFonts.InterfaceGlyphs));

    /// <summary>
    /// Widths and heights by glyph: no glyphs, three empty ones, a single wide flat one, and a mix
    /// that has an empty glyph and repeated widths in no sorted order.
    /// </summary>
    public static TheoryData<int[], int[]> Tables => new()
    {
        { [], [] },
        { [0, 0, 0], [0, 0, 0] },
        { [300], [7] },
        { [5, 40, 3, 17, 0, 22, 9, 9, 31], [11, 40, 2, 17, 0, 50, 9, 1, 30] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Packed_glyph_boxes_lie_inside_the_atlas_without_overlapping(int[] widths, int[] heights)
    {
        const int padding = 2;
        var layout = AtlasPacking.Pack(widths, heights, padding);
        // Holds for the empty table too: without any glyph the atlas must still have a positive
        // size, and a width divisible by 4.
        Assert.True(layout.Width % 4 == 0 && layout.Width > 0 && layout.Height > 0, $"{layout.Width} x {layout.Height}");
        // The layout gives the corner of the glyph itself, so the border is taken off to reach the
        // box. A 300 x 7 glyph with padding 2 takes 304 x 11, an empty one 4 x 4.
        var boxes = widths.Select((w, i) => (Left: layout.X[i] - padding, Top: layout.Y[i] - padding, Right: layout.X[i] + w + padding, Bottom: layout.Y[i] + heights[i] + padding)).ToArray();
        foreach (var box in boxes) Assert.True(box.Left >= 0 && box.Top >= 0 && box.Right <= layout.Width && box.Bottom <= layout.Height, $"{box} leaves {layout.Width} x {layout.Height}");
        // Takes each pair once. The comparisons are strict, so boxes may touch: one ending at 10
        // and another starting at 10 do not overlap.
        for (var i = 0; i < boxes.Length; i++)
            for (var j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Left < boxes[j].Right && boxes[j].Left < boxes[i].Right && boxes[i].Top < boxes[j].Bottom && boxes[j].Top < boxes[i].Bottom,
                    $"boxes {i} {boxes[i]} and {j} {boxes[j]} overlap");
    }
}
