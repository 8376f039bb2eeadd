using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// A text's lines as null-terminated UTF-8, with their widths measured for one font and size, kept until the text,
/// the font or the size changes, so steady frames neither encode nor measure again.
/// </summary>
internal sealed class TextLines
{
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

    public byte[] Line(int index) => lines[index];

    public float Width(int index) => widths[index];

    /// <summary>True when the text changed (and the caller should make sure its characters are loaded).</summary>
    public bool SetSource(string text)
    {
        if (ReferenceEquals(text, source) || text == source) return false;
        source = text;
        var parts = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        lines = new byte[parts.Length][];
        for (var i = 0; i < parts.Length; i++)
        {
            var line = WithoutCjk(parts[i]);
            var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            lines[i] = bytes;
        }
        widths = new float[parts.Length];
        measuredGeneration = -1;
        return true;
    }

    static string WithoutCjk(string line)
    {
        StringBuilder? kept = null;
        var index = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (FontLibrary.IsCjk(rune.Value)) kept ??= new StringBuilder(line, 0, index, line.Length);
            else kept?.Append(rune.ToString());
            index += rune.Utf16SequenceLength;
        }
        return kept?.ToString().TrimEnd() ?? line;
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
