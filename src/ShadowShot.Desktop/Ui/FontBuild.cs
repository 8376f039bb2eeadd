using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// A TrueType face rasterised at one pixel size for a glyph set, its glyphs packed into an atlas only as large as they
/// need (Raylib's own loading picks a power-of-two atlas up to several times larger). Made without the graphics
/// context, so on any thread; <see cref="Upload"/> then makes the texture on the frame thread and hands the glyph
/// table to a Raylib <see cref="Font"/> that DrawTextEx draws and UnloadFont frees like one Raylib loaded itself:
/// the same glyph metrics, its table and rectangles in Raylib's allocator, no glyph bitmaps kept beside the atlas.
/// Dispose a build that is never uploaded.
/// </summary>
internal sealed unsafe class FontBuild : IDisposable
{
    /// <summary>Transparent pixels around every glyph in the atlas; text drawing reads this border too.</summary>
    public const int Padding = 2;

    GlyphInfo* glyphs;
    Rectangle* recs;
    byte* pixels;

    FontBuild(string path, int size, int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, byte* pixels, AtlasPacking.Layout layout)
    {
        Path = path;
        Size = size;
        Codepoints = codepoints;
        this.glyphs = glyphs;
        this.recs = recs;
        this.pixels = pixels;
        AtlasWidth = layout.Width;
        AtlasHeight = layout.Height;
    }

    public string Path { get; }
    public int Size { get; }

    /// <summary>The glyph set, in the order of the glyph table.</summary>
    public int[] Codepoints { get; }

    public int AtlasWidth { get; }
    public int AtlasHeight { get; }

    /// <summary>The atlas's size in texture memory (two bytes a pixel: grey and coverage).</summary>
    public long AtlasBytes => 2L * AtlasWidth * AtlasHeight;

    /// <summary>Glyph <paramref name="index"/>'s metrics and place in the atlas (its bitmap is not kept).</summary>
    public (GlyphInfo Glyph, Rectangle Rect) Glyph(int index)
    {
        ObjectDisposedException.ThrowIf(glyphs == null, this);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Codepoints.Length);
        return (glyphs[index], recs[index]);
    }

    /// <summary>The atlas's coverage (alpha) at a pixel, until the build is uploaded.</summary>
    public byte CoverageAt(int x, int y)
    {
        ObjectDisposedException.ThrowIf(pixels == null, this);
        return pixels[2 * ((long)y * AtlasWidth + x) + 1];
    }

    /// <summary>Rasterises <paramref name="path"/>'s glyphs; null when the file cannot be read or holds no font.</summary>
    public static FontBuild? Make(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
        if (data.Length == 0 || codepoints.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            glyphs = LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;

        var count = codepoints.Length;
        var widths = new int[count];
        var heights = new int[count];
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data == null) continue;
            widths[i] = glyphs[i].Image.Width;
            heights[i] = glyphs[i].Image.Height;
        }
        var layout = AtlasPacking.Pack(widths, heights, Padding);
        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        var pixelCount = (nuint)layout.Width * (nuint)layout.Height;
        var pixels = (byte*)NativeMemory.Alloc(pixelCount * 2);
        // Grey 255 everywhere (as Raylib's atlases), coverage 0 but where a glyph lies.
        new Span<ushort>(pixels, checked((int)pixelCount)).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        for (var i = 0; i < count; i++)
        {
            var bitmap = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < heights[i]; row++)
            {
                var target = pixels + 2 * ((long)(layout.Y[i] + row) * layout.Width + layout.X[i]) + 1;
                var source = bitmap + (long)row * widths[i];
                for (var column = 0; column < widths[i]; column++) target[2 * column] = source[column];
            }
            recs[i] = new Rectangle(layout.X[i], layout.Y[i], widths[i], heights[i]);
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new FontBuild(path, size, codepoints, glyphs, recs, pixels, layout);
    }

    /// <summary>Makes the atlas texture (on the frame thread, in the graphics context) and returns the font, which now
    /// owns the glyph table; a font with no texture when the upload failed.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(glyphs == null, this);
        var atlas = new Image
        {
            Data = pixels,
            Width = AtlasWidth,
            Height = AtlasHeight,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = LoadTextureFromImage(atlas);
        FreePixels();
        if (texture.Id == 0)
        {
            Dispose();
            return default;
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        return font;
    }

    void FreePixels()
    {
        NativeMemory.Free(pixels);
        pixels = null;
    }

    public void Dispose()
    {
        if (glyphs != null) UnloadFontData(glyphs, Codepoints.Length);
        glyphs = null;
        if (recs != null) MemFree(recs);
        recs = null;
        FreePixels();
    }
}
