/*
 * Builds a complete PNG in memory. Encode checks the size, then writes the signature and the IHDR,
 * IDAT and IEND chunks, in the order PNG requires. Compress turns the pixels into the IDAT body.
 * WriteChunk frames each chunk with its length and a checksum from Crc, which looks bytes up in a
 * table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ShadowShot.Engine.Rendering;

/// <summary>Writes 8-bit RGBA images as PNG files: one zlib stream, each row filtered by its left neighbour.</summary>
public static class PngEncoder
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <param name="rgba">R, G, B, A bytes, row by row from the bottom, as <see cref="Texture2D"/> keeps them.</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var stride = width * Texture2D.BytesPerPixel;
        if (rgba.Length != stride * height)
            throw new ArgumentException($"{rgba.Length} bytes are not a {width}x{height} RGBA image.", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(rgba, stride, height));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    static byte[] Compress(ReadOnlySpan<byte> rgba, int stride, int height)
    {
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so it must end before
        // ToArray reads the buffer.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            line[0] = 1; // the Sub filter: each byte minus the same channel of the pixel to its left
            // Input rows run bottom up but PNG stores the top row first, so the last row is
            // written first.
            for (var y = height - 1; y >= 0; y--)
            {
                var row = rgba.Slice(y * stride, stride);
                // The first pixel has no left neighbour and keeps its bytes; the cast wraps modulo
                // 256, so 10 after 20 is stored as 246.
                for (var i = 0; i < stride; i++)
                    line[i + 1] = (byte)(row[i] - (i >= Texture2D.BytesPerPixel ? row[i - Texture2D.BytesPerPixel] : 0));
                zlib.Write(line);
            }
        }
        return compressed.ToArray();
    }

    static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers the type and data but not the length; it starts as all ones and is
        // inverted at the end.
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // Eight single-bit steps done ahead let Crc take a whole byte at once; 128 shifts down
            // to 1 in seven steps and ends as 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
