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

    const long MaxFileBytes = 64L * 1024 * 1024;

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
        if (codepoints.Length == 0) return null;
        var count = codepoints.Length;
        // What outlives this build is allocated before what it lets go of, so the freed memory lies at the top of
        // the allocator's heap (a worker thread's own) and goes back to the system.
        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        var file = ReadFile(path, out var length);
        GlyphInfo* glyphs = null;
        if (file != null)
        {
            fixed (int* wanted = codepoints)
                glyphs = LoadFontData(file, length, size, wanted, count, FontType.Default);
            NativeMemory.Free(file);
        }
        if (glyphs == null)
        {
            MemFree(recs);
            return null;
        }

        var widths = new int[count];
        var heights = new int[count];
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data == null) continue;
            widths[i] = glyphs[i].Image.Width;
            heights[i] = glyphs[i].Image.Height;
        }
        var layout = AtlasPacking.Pack(widths, heights, Padding);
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

    /// <summary>The file's bytes in native memory (free them), or null when it cannot be read. Not a managed array: a
    /// font file is large enough for the large-object heap, where it would stay long after it is read.</summary>
    static byte* ReadFile(string path, out int length)
    {
        length = 0;
        try
        {
            using var handle = File.OpenHandle(path);
            var size = RandomAccess.GetLength(handle);
            if (size <= 0 || size > MaxFileBytes) return null;
            var data = (byte*)NativeMemory.Alloc((nuint)size);
            var buffer = new Span<byte>(data, (int)size);
            var read = 0;
            int got;
            while (read < buffer.Length && (got = RandomAccess.Read(handle, buffer[read..], read)) > 0) read += got;
            if (read == buffer.Length)
            {
                length = read;
                return data;
            }
            NativeMemory.Free(data);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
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
