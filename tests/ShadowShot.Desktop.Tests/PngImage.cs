/*
 * Decodes a PNG file into packed pixels in a single pass. Read checks the signature, walks the
 * chunks to collect the header fields and the compressed image data, inflates that data, and
 * passes the raw rows to Unfilter. Unfilter undoes the prediction filter of each row and packs the
 * bytes, calling Paeth for the one filter that picks among three neighbours. The constructor is
 * private, so an instance exists only once decoding has succeeded; unsupported formats end in an
 * exception instead.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ShadowShot.Desktop.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files without interlacing: enough to check what the game wrote.</summary>
internal sealed class PngImage
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row by row from the top, each pixel as 0xRRGGBBAA.</summary>
    public uint[] Pixels { get; }

    public int DistinctColours() => Pixels.Distinct().Count();

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var at = 8;
        // A chunk opens with a four-byte length and a four-byte type, so at least eight bytes must
        // remain to read another.
        while (at + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var (depth, colourType, interlace) = (data[8], data[9], data[12]);
                    if (depth != 8 || interlace != 0 || colourType is not (2 or 6))
                        throw new NotSupportedException($"{path}: depth {depth}, colour type {colourType}, interlace {interlace}.");
                    // This is also the number of bytes between a sample and the same sample of the
                    // pixel to its left, which Unfilter relies on.
                    channels = colourType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // The IDAT chunks together hold one zlib stream that may be split at any byte,
                    // so they are joined before inflating.
                    compressed.Write(data);
                    break;
            }
            // The 12 covers length, type and the trailing checksum, four bytes each. A 13-byte
            // IHDR at offset 8 therefore leads to offset 33.
            at += 12 + length;
            if (type == "IEND") break;
        }
        if (channels == 0) throw new InvalidDataException($"{path} has no header chunk.");

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte in front: an RGB image 10 wide takes 31 bytes per row.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new PngImage(width, height, Unfilter(raw, width, height, channels));
    }

    static uint[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        // The row above the first one counts as all zeros, which a new array already is.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The row is decoded in place from left to right, so this neighbour already holds
                // its final value.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the format requires: 200 + 100 gives 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = x * channels;
                var alpha = channels == 4 ? row[o + 3] : (byte)255;
                pixels[y * width + x] = (uint)(row[o] << 24 | row[o + 1] << 16 | row[o + 2] << 8 | alpha);
            }
            (previous, row) = (row, previous);
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With 10, 20 and 15 the
    /// estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
