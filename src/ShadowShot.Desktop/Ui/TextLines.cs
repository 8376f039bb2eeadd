using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// A text's lines as null-terminated UTF-8, with their widths measured for one font and size, kept until the text,
/// the font or the size changes, so steady frames neither encode nor measure again. A changed text is encoded into
/// the buffers it already has when they are long enough, so a text that keeps changing (the timer's) allocates
/// nothing either.
/// </summary>
internal sealed class TextLines
{
    const int MinBuffer = 16;

    string source = "";
    byte[][] lines = [[0]];
    float[] widths = [0f];
    int measuredGeneration = -1;
    uint measuredTexture;
    float measuredSize;
    float measuredSpacing;

    public int Count => lines.Length;

    /// <summary>The frame this text was last drawn in; stale entries are dropped.</summary>
    public long LastFrame { get; set; }

    /// <summary>The line's UTF-8 bytes up to a terminating zero; the buffer may be longer.</summary>
    public byte[] Line(int index) => lines[index];

    public float Width(int index) => widths[index];

    /// <summary>True when the text changed (and the caller should make sure its characters are loaded).</summary>
    public bool SetSource(string text)
    {
        if (ReferenceEquals(text, source) || text == source) return false;
        source = text;
        var count = text.AsSpan().Count('\n') + 1;
        if (lines.Length != count)
        {
            lines = new byte[count][];
            widths = new float[count];
        }
        var rest = text.AsSpan();
        for (var i = 0; i < count; i++)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            // A "\r\n" ends a line as "\n" does.
            if (end >= 0 && line.EndsWith('\r')) line = line[..^1];
            Encode(ref lines[i], line);
            if (end >= 0) rest = rest[(end + 1)..];
        }
        measuredGeneration = -1;
        return true;
    }

    static void Encode(ref byte[] buffer, ReadOnlySpan<char> line)
    {
        var kept = HasCjk(line) ? WithoutCjk(line) : line;
        var length = Encoding.UTF8.GetByteCount(kept);
        // Room to spare, so that a count or a time gaining a digit fits in the buffer it has.
        if (buffer == null || buffer.Length < length + 1) buffer = new byte[BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinBuffer, length + 1))];
        Encoding.UTF8.GetBytes(kept, buffer);
        buffer[length] = 0;
    }

    static bool HasCjk(ReadOnlySpan<char> line)
    {
        foreach (var rune in line.EnumerateRunes())
            if (FontLibrary.IsCjk(rune.Value)) return true;
        return false;
    }

    static string WithoutCjk(ReadOnlySpan<char> line)
    {
        var kept = new StringBuilder(line.Length);
        foreach (var rune in line.EnumerateRunes())
            if (!FontLibrary.IsCjk(rune.Value)) kept.Append(rune.ToString());
        return kept.ToString().TrimEnd();
    }

    public unsafe void Measure(Font font, float size, float spacing, int generation)
    {
        if (generation == measuredGeneration && font.Texture.Id == measuredTexture
            && size == measuredSize && spacing == measuredSpacing) return;
        measuredGeneration = generation;
        measuredTexture = font.Texture.Id;
        measuredSize = size;
        measuredSpacing = spacing;
        for (var i = 0; i < lines.Length; i++)
        {
            fixed (byte* text = lines[i])
                widths[i] = MeasureTextEx(font, (sbyte*)text, size, spacing).X;
        }
    }
}
