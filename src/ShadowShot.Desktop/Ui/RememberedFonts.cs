using System.Globalization;
using System.Text;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// The interface fonts a start's first frame loaded (face and atlas size) and the glyph set they were made for, kept
/// as a small text file beside the start-up profile:
/// <code>
/// interface fonts 1
/// glyphs 32-126 160-255 8211-8212
/// bold 64
/// regular 24
/// end
/// </code>
/// A file that is missing, unreadable, cut short or not of this form is no list at all: it only costs the next start
/// its head start.
/// </summary>
internal sealed record RememberedFonts(int[] Codepoints, IReadOnlyList<(bool Bold, int Size)> Fonts)
{
    const string Header = "interface fonts 1";
    const string Trailer = "end";
    const int MaxFonts = 24;
    const int MaxCodepoints = 8192;
    const int MaxFileBytes = 64 * 1024;
    const int MinSize = 8;
    const int MaxSize = 192;

    public string Format()
    {
        var text = new StringBuilder(Header).Append("\nglyphs");
        for (var i = 0; i < Codepoints.Length;)
        {
            var end = i;
            while (end + 1 < Codepoints.Length && Codepoints[end + 1] == Codepoints[end] + 1) end++;
            text.Append(CultureInfo.InvariantCulture, $" {Codepoints[i]}");
            if (end > i) text.Append(CultureInfo.InvariantCulture, $"-{Codepoints[end]}");
            i = end + 1;
        }
        text.Append('\n');
        foreach (var (bold, size) in Fonts) text.Append(CultureInfo.InvariantCulture, $"{(bold ? "bold" : "regular")} {size}\n");
        return text.Append(Trailer).Append('\n').ToString();
    }

    /// <summary>The list in <paramref name="text"/>, or null when it is not one.</summary>
    public static RememberedFonts? Parse(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length < 3 || lines[0] != Header || lines[^1] != Trailer || lines.Length - 3 > MaxFonts) return null;
        var glyphs = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (glyphs.Length < 2 || glyphs[0] != "glyphs") return null;
        var codepoints = new List<int>();
        foreach (var range in glyphs.AsSpan(1))
        {
            var dash = range.IndexOf('-');
            if (!TryCodepoint(dash < 0 ? range : range[..dash], out var first)) return null;
            var last = first;
            if (dash >= 0 && !TryCodepoint(range[(dash + 1)..], out last)) return null;
            if (last < first || (codepoints.Count > 0 && first <= codepoints[^1]) || codepoints.Count + (last - first + 1) > MaxCodepoints) return null;
            for (var c = first; c <= last; c++) codepoints.Add(c);
        }
        var fonts = new List<(bool, int)>();
        foreach (var line in lines.AsSpan(2, lines.Length - 3))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[0] is not ("bold" or "regular")) return null;
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size is < MinSize or > MaxSize) return null;
            fonts.Add((parts[0] == "bold", size));
        }
        return new RememberedFonts([.. codepoints], fonts);
    }

    /// <summary>The list in the file, or null when there is none to be had.</summary>
    public static RememberedFonts? Read(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > MaxFileBytes) return null;
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the list whole (through a file beside it); false when it cannot be written.</summary>
    public bool Write(string path)
    {
        var written = path + ".new";
        try
        {
            File.WriteAllText(written, Format());
            File.Move(written, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The same fonts for the same glyph set.</summary>
    public bool Matches(RememberedFonts? other) =>
        other != null && Codepoints.AsSpan().SequenceEqual(other.Codepoints) && Fonts.SequenceEqual(other.Fonts);

    static bool TryCodepoint(string text, out int codepoint) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out codepoint) && codepoint is >= 32 and <= 0x10FFFF;
}
