namespace ShadowShot.Engine.Rendering;

/// <summary>
/// An image of 8-bit RGBA pixels held in memory, rows from the bottom up (row 0 is the bottom row, as the screen's
/// own origin is bottom-left). Screen pixels come into it through <see cref="ReadPixels"/>; <see cref="EncodeToPng"/>
/// gives the PNG file of it. Nothing samples it, so a texture asked for with a mip chain only remembers that it was.
/// </summary>
public sealed class Texture2D
{
    public const int BytesPerPixel = 4;

    readonly byte[] pixels;

    public Texture2D(int width, int height, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        MipChain = mipChain;
        pixels = new byte[checked(width * height * BytesPerPixel)];
    }

    public int Width { get; }
    public int Height { get; }
    public bool MipChain { get; }

    /// <summary>The pixels as R, G, B, A bytes, row by row from the bottom.</summary>
    public Span<byte> Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        var at = Offset(x, y);
        return new Color(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }

    public void SetPixel(int x, int y, Color colour)
    {
        var at = Offset(x, y);
        pixels[at] = colour.R;
        pixels[at + 1] = colour.G;
        pixels[at + 2] = colour.B;
        pixels[at + 3] = colour.A;
    }

    /// <summary>
    /// Copies the screen rectangle <paramref name="source"/> of the frame the host drew last into this texture with
    /// its bottom-left corner at (<paramref name="destX"/>, <paramref name="destY"/>). Throws
    /// <see cref="ArgumentException"/> when the rectangle does not fit in the texture there, and
    /// <see cref="ScreenCaptureException"/> when the host cannot give the pixels.
    /// </summary>
    public void ReadPixels(PixelRect source, int destX, int destY)
    {
        if (source.Width <= 0 || source.Height <= 0 || destX < 0 || destY < 0
            || destX + source.Width > Width || destY + source.Height > Height)
            throw new ArgumentException(
                $"A {source.Width}x{source.Height} read at ({destX}, {destY}) does not fit in a {Width}x{Height} texture.",
                nameof(source));
        var read = ScreenCapture.Read(source);
        if (read.Width != source.Width || read.Height != source.Height)
            throw new ScreenCaptureException(
                $"The screen capture gave {read.Width}x{read.Height} pixels for a {source.Width}x{source.Height} rectangle.");
        CopyFrom(read, destX, destY);
    }

    /// <summary>Copies all of <paramref name="source"/> in with its bottom-left corner at (x, y).</summary>
    public void CopyFrom(Texture2D source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (x < 0 || y < 0 || x + source.Width > Width || y + source.Height > Height)
            throw new ArgumentException($"A {source.Width}x{source.Height} image at ({x}, {y}) does not fit in {Width}x{Height}.", nameof(source));
        var rowBytes = source.Width * BytesPerPixel;
        for (var row = 0; row < source.Height; row++)
            source.pixels.AsSpan(row * rowBytes, rowBytes).CopyTo(pixels.AsSpan(Offset(x, y + row), rowBytes));
    }

    /// <summary>The PNG file of the texture, top row first as PNG stores it.</summary>
    public byte[] EncodeToPng() => PngEncoder.Encode(pixels, Width, Height);

    int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} texture.");
        return (y * Width + x) * BytesPerPixel;
    }
}
