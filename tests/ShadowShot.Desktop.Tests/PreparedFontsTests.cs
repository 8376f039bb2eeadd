/*
 * Checks the matching and single-use rules of prepared fonts by asking one prepared set for wrong
 * and right combinations in turn.
 */
using ShadowShot.Desktop.Ui;

namespace ShadowShot.Desktop.Tests;

/// <summary>Fonts rasterised ahead are handed out once, and only for the file, size and glyph set they
/// were made for.</summary>
public sealed class PreparedFontsTests
{
    [FontFileTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prepared_font_is_taken_once_and_only_for_its_own_glyph_set(bool otherGlyphsFirst)
    {
        var path = TestFonts.Path(bold: true);
        int[] glyphs = [.. TestFonts.InterfaceGlyphs];
        // The pair at size 30 is asked for twice but prepared once, hence a count of 2.
        var prepared = PreparedFonts.Make([(path, 30), (path, 65), (path, 30)], glyphs);
        Assert.Equal(2, prepared.Count);
        // A refused request must not use the font up, since the matching request below still has
        // to succeed.
        if (otherGlyphsFirst)
            Assert.Null(prepared.Take(path, 30, [.. glyphs, 0x0150]));
        Assert.Null(prepared.Take(path, 24, glyphs));
        Assert.Null(prepared.Take(path + ".other", 30, glyphs));
        using (var taken = prepared.Take(path, 30, [.. glyphs]))
        {
            Assert.NotNull(taken);
            Assert.Equal((path, 30), (taken.Path, taken.Size));
            Assert.Equal(glyphs, taken.Codepoints);
        }
        Assert.Null(prepared.Take(path, 30, glyphs));
        // Size 65 was prepared but never taken, so only this call can make the last request fail.
        prepared.DropRest();
        Assert.Null(prepared.Take(path, 65, glyphs));
    }
}
