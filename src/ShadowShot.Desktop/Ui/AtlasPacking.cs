namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Places glyph bitmaps in an atlas no larger than they need: each glyph with a transparent border of
/// <c>padding</c> pixels (so bilinear filtering at its edge reads nothing of a neighbour), in shelves of glyphs sorted
/// tallest first, trying a range of atlas widths and keeping the one with the least area. Widths are whole multiples
/// of four pixels, so every row of the atlas starts on any alignment the upload may assume.
/// </summary>
internal static class AtlasPacking
{
    const int WidthAlignment = 4;
    const int WidthsTried = 48;

    /// <summary>The atlas's size and the top-left corner of each glyph's bitmap (inside its border).</summary>
    public sealed record Layout(int Width, int Height, int[] X, int[] Y);

    public static Layout Pack(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding)
    {
        if (widths.Length != heights.Length) throw new ArgumentException("A width and a height for every glyph.", nameof(heights));
        var count = widths.Length;
        var order = new int[count];
        var boxWidths = new int[count];
        var boxHeights = new int[count];
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            boxWidths[i] = Math.Max(0, widths[i]) + 2 * padding;
            boxHeights[i] = Math.Max(0, heights[i]) + 2 * padding;
            area += (long)boxWidths[i] * boxHeights[i];
            widest = Math.Max(widest, boxWidths[i]);
        }
        Array.Sort(order, (a, b) => boxHeights[a] != boxHeights[b] ? boxHeights[b] - boxHeights[a] : boxWidths[b] - boxWidths[a]);

        var narrowest = Align(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var step = Align(Math.Max(1, narrowest / WidthsTried));
        var bestWidth = narrowest;
        var bestArea = long.MaxValue;
        for (var width = narrowest; width <= 2 * narrowest; width += step)
        {
            var tried = (long)width * ShelfHeight(order, boxWidths, boxHeights, width, null, null);
            if (tried < bestArea)
            {
                bestArea = tried;
                bestWidth = width;
            }
        }
        var x = new int[count];
        var y = new int[count];
        var height = ShelfHeight(order, boxWidths, boxHeights, bestWidth, x, y);
        for (var i = 0; i < count; i++)
        {
            x[i] += padding;
            y[i] += padding;
        }
        return new Layout(bestWidth, Math.Max(1, height), x, y);
    }

    /// <summary>The height shelves of <paramref name="width"/> take; fills in the boxes' corners when given arrays.</summary>
    static int ShelfHeight(int[] order, int[] boxWidths, int[] boxHeights, int width, int[]? x, int[]? y)
    {
        var shelfTop = 0;
        var shelfHeight = 0;
        var left = 0;
        foreach (var i in order)
        {
            if (left + boxWidths[i] > width)
            {
                shelfTop += shelfHeight;
                shelfHeight = 0;
                left = 0;
            }
            if (x != null) x[i] = left;
            if (y != null) y[i] = shelfTop;
            left += boxWidths[i];
            shelfHeight = Math.Max(shelfHeight, boxHeights[i]);
        }
        return shelfTop + shelfHeight;
    }

    static int Align(int width) => (width + WidthAlignment - 1) / WidthAlignment * WidthAlignment;
}
