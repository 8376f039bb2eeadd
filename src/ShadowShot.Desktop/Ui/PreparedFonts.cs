namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Fonts rasterised ahead, each for one file, size and glyph set, until the frame thread takes them to upload. They
/// are made one after another on the calling thread: a single worker rasterises a start's few fonts well within the
/// time the window takes to open, and each further thread would keep an allocator heap of its own. A font is only
/// handed out for exactly the glyph set it was made for; what is never taken is let go with <see cref="DropRest"/>.
/// </summary>
internal sealed class PreparedFonts
{
    readonly FontBuild?[] builds;

    PreparedFonts(FontBuild?[] builds)
    {
        this.builds = builds;
        Count = builds.Count(b => b != null);
    }

    /// <summary>Rasterises each font (a font file that cannot be read gives none).</summary>
    public static PreparedFonts Make(IEnumerable<(string Path, int Size)> fonts, int[] codepoints) =>
        new([.. fonts.Distinct().Select(f => FontBuild.Make(f.Path, f.Size, codepoints))]);

    /// <summary>How many fonts were made.</summary>
    public int Count { get; }

    /// <summary>How many were taken (rather than dropped).</summary>
    public int TakenCount { get; private set; }

    /// <summary>The font made for this file, size and glyph set, or null; the caller owns what it takes.</summary>
    public FontBuild? Take(string path, int size, int[] codepoints)
    {
        for (var i = 0; i < builds.Length; i++)
        {
            var build = builds[i];
            if (build == null || build.Path != path || build.Size != size || !SameGlyphs(build.Codepoints, codepoints)) continue;
            builds[i] = null;
            TakenCount++;
            return build;
        }
        return null;
    }

    /// <summary>Lets go of every font not taken.</summary>
    public void DropRest()
    {
        for (var i = 0; i < builds.Length; i++)
        {
            builds[i]?.Dispose();
            builds[i] = null;
        }
    }

    static bool SameGlyphs(int[] a, int[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}
