/*
 * Covers the round trip of the remembered font list through a file and the rejection of anything
 * that is not a complete, valid list. Rejection means null and not an exception, whether the file
 * is missing, damaged or cut short. The tests write under a temporary folder that Dispose removes.
 */
using ShadowShot.Desktop.Ui;

namespace ShadowShot.Desktop.Tests;

/// <summary>The list of the first frame's fonts kept for the next start: written and read back whole; anything else
/// in its place is no list.</summary>
public sealed class RememberedFontsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-remembered-fonts-").FullName;

    /// <summary>
    /// The code points mix runs (32 to 35, 8482 to 8483) with single values, and the fonts are not
    /// sorted by size, so a reader that loses gaps or order is caught.
    /// </summary>
    static readonly RememberedFonts Sample = new([32, 33, 34, 35, 160, 8364, 8482, 8483], [(true, 65), (false, 24), (true, 30)]);

    [Fact]
    public void A_written_list_reads_back_as_the_same_fonts_for_the_same_glyphs()
    {
        var path = Path.Combine(folder, StartupFonts.FileName);
        Assert.True(Sample.Write(path));
        var read = RememberedFonts.Read(path);
        Assert.NotNull(read);
        Assert.Equal(Sample.Codepoints, read.Codepoints);
        Assert.Equal(Sample.Fonts, read.Fonts);
        Assert.True(Sample.Matches(read));
        // Matching must notice a difference in either half: one extra glyph here, one font fewer
        // below.
        Assert.False(Sample.Matches(read with { Codepoints = [.. read.Codepoints, 9733] }));
        Assert.False(Sample.Matches(read with { Fonts = [.. read.Fonts.Take(2)] }));
        // Only the finished list may remain, so a leftover temporary file would fail here.
        Assert.Equal(["interface.fonts"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Most rows break one rule of an otherwise valid list, such as the closing "end", the version,
    /// a whole-number size or ascending ranges. The value 1114112 is one past the last Unicode code
    /// point, 1114111.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("interface fonts 1\nglyphs 32-126\nbold 64\n")]
    [InlineData("interface fonts 2\nglyphs 32-126\nbold 64\nend\n")]
    [InlineData("interface fonts 1\nglyphs 32-126\nbold 64.5\nend\n")]
    [InlineData("interface fonts 1\nglyphs 32-126\nbold 400\nend\n")]
    [InlineData("interface fonts 1\nglyphs 32-126\nitalic 24\nend\n")]
    [InlineData("interface fonts 1\nglyphs 126-32\nbold 64\nend\n")]
    [InlineData("interface fonts 1\nglyphs 32-126 100\nbold 64\nend\n")]
    [InlineData("interface fonts 1\nglyphs 32-x\nbold 64\nend\n")]
    [InlineData("interface fonts 1\nglyphs 32-1114112\nbold 64\nend\n")]
    [InlineData("interface fonts 1\nglyphs 32-126\nbold 64\nregular\nend\n")]
    [InlineData("\u0000\u0001binary\u00ff")]
    public void A_damaged_or_unknown_list_is_no_list(string text)
    {
        var path = Path.Combine(folder, StartupFonts.FileName);
        File.WriteAllText(path, text);
        Assert.Null(RememberedFonts.Read(path));
    }

    [Fact]
    public void A_list_cut_short_anywhere_is_no_list()
    {
        var text = Sample.Format();
        // Cuts run from the empty text up to two characters short of the whole; a text lacking
        // only its final character is not tried.
        for (var length = 0; length < text.Length - 1; length++)
            Assert.True(RememberedFonts.Parse(text[..length]) == null, $"cut at {length}: {text[..length]}");
    }

    /// <summary>
    /// The parent folder is absent as well, so both kinds of missing path must give null.
    /// </summary>
    [Fact]
    public void A_missing_file_is_no_list() => Assert.Null(RememberedFonts.Read(Path.Combine(folder, "missing", StartupFonts.FileName)));

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
