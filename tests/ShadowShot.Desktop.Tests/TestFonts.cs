using ShadowShot.Desktop.Ui;

namespace ShadowShot.Desktop.Tests;

/// <summary>The system's interface faces, as the game finds them.</summary>
internal static class TestFonts
{
    public static string? Regular { get; } = FontFiles.Find(bold: false);
    public static string? Bold { get; } = FontFiles.Find(bold: true) ?? Regular;

    public static string Path(bool bold) =>
        (bold ? Bold : Regular) ?? throw new InvalidOperationException(FontFileTheoryAttribute.NoFontReason);

    /// <summary>The interface's glyph set: ASCII, Latin-1 and a few marks.</summary>
    public static int[] InterfaceGlyphs { get; } =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2605];
}
