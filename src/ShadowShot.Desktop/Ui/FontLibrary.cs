using Raylib_cs;
using ShadowShot.Engine.Core;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// The interface's fonts: a regular and a bold TrueType face found on the system (or given), each loaded at the
/// pixel size it is drawn at, rounded up to a multiple of <see cref="SizeStep"/>, with a bilinear filter, so text is
/// crisp at every size. Glyphs cover ASCII, Latin-1 and a few typographic marks, plus any other character that a text
/// asks for through <see cref="Require"/>; Chinese, Japanese and Korean characters are not drawn (the game only logs
/// such text). Without any usable font file, Raylib's built-in font is used. Needs the window's graphics context.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int SizeStep = 4;
    const int MinSize = 8;
    const int MaxSize = 192;
    const int MaxLoaded = 24;

    static readonly int[] Extras =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2713,
    ];

    readonly Dictionary<int, Font> loaded = [];
    readonly HashSet<int> codepoints = [];
    int[] codepointArray = [];
    bool codepointsChanged = true;
    bool searched;
    bool warnedAboutCjk;
    string? regularPath;
    string? boldPath;

    /// <summary>Uses the given font files, or finds the system's when they are null.</summary>
    public FontLibrary(string? regularPath = null, string? boldPath = null)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        for (var c = 32; c <= 126; c++) codepoints.Add(c);
        for (var c = 160; c <= 255; c++) codepoints.Add(c);
        foreach (var c in Extras) codepoints.Add(c);
    }

    /// <summary>Changes whenever the loaded fonts are dropped, so measurements made with them are stale.</summary>
    public int Generation { get; private set; }

    public string? RegularPath
    {
        get
        {
            Search();
            return regularPath;
        }
    }

    /// <summary>The bold face's file; null when only a regular face exists and bold is drawn by overprinting.</summary>
    public string? BoldPath
    {
        get
        {
            Search();
            return boldPath;
        }
    }

    /// <summary>Adds the characters of <paramref name="text"/> to the glyph set; new ones reload the fonts at the next
    /// <see cref="BeginFrame"/>.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var value = rune.Value;
            if (value < 32 || codepoints.Contains(value)) continue;
            if (IsCjk(value))
            {
                if (!warnedAboutCjk)
                {
                    warnedAboutCjk = true;
                    Log.Warning($"Interface text with Chinese, Japanese or Korean characters is not drawn: \"{text}\"");
                }
                continue;
            }
            codepoints.Add(value);
            codepointsChanged = true;
        }
    }

    /// <summary>Drops fonts that no longer fit the glyph set or exceed the cache; call before any text of a frame is drawn.</summary>
    public void BeginFrame()
    {
        if (codepointsChanged)
        {
            codepointsChanged = false;
            codepointArray = [.. codepoints.Order()];
            UnloadAll();
        }
        else if (loaded.Count > MaxLoaded)
        {
            UnloadAll();
        }
    }

    /// <summary>The font for text of <paramref name="pixelSize"/> pixels, and whether bold must be overprinted.</summary>
    public Font Get(float pixelSize, bool bold, out bool fakeBold)
    {
        Search();
        var size = Math.Clamp((int)MathF.Ceiling(pixelSize / SizeStep) * SizeStep, MinSize, MaxSize);
        var path = bold && boldPath != null ? boldPath : regularPath;
        fakeBold = bold && boldPath == null;
        if (path == null) return GetFontDefault();
        var key = size * 2 + (path == boldPath ? 1 : 0);
        if (loaded.TryGetValue(key, out var font)) return font;
        font = Load(path, size);
        loaded[key] = font;
        return font;
    }

    /// <summary>Raylib's built-in font needs spacing between letters; TrueType advances already include it.</summary>
    public static float SpacingFor(Font font, float pixelSize) =>
        font.Texture.Id == GetFontDefault().Texture.Id ? MathF.Max(1f, pixelSize / 10f) : 0f;

    Font Load(string path, int size)
    {
        if (codepointArray.Length == 0) codepointArray = [.. codepoints.Order()];
        var font = LoadFontEx(path, size, codepointArray, codepointArray.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            Log.Warning($"Could not load the interface font '{path}'; using Raylib's built-in font instead.");
            if (path == boldPath) boldPath = null;
            else regularPath = null;
            return GetFontDefault();
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        return font;
    }

    /// <summary>Text is drawn from the atlas texture alone; the copy of every glyph's bitmap that loading leaves in
    /// memory (a few hundred kilobytes a font at large sizes) is let go.</summary>
    static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    void Search()
    {
        if (searched) return;
        searched = true;
        if (regularPath != null && !FontFiles.IsUsable(regularPath))
        {
            Log.Warning($"The interface font '{regularPath}' is not a readable .ttf or .otf file.");
            regularPath = null;
        }
        regularPath ??= SystemFonts.Find(bold: false);
        if (boldPath != null && !FontFiles.IsUsable(boldPath)) boldPath = null;
        boldPath ??= SystemFonts.Find(bold: true);
        if (boldPath == regularPath) boldPath = null;
        if (regularPath == null && boldPath != null) (regularPath, boldPath) = (boldPath, null);
        Log.Info(regularPath == null
            ? "No TrueType font found for the interface; using Raylib's built-in font."
            : $"Interface font: {regularPath}; bold: {boldPath ?? "overprinted regular"}.");
    }

    /// <summary>Chinese, Japanese and Korean characters, which the interface leaves out.</summary>
    public static bool IsCjk(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    void UnloadAll()
    {
        foreach (var font in loaded.Values)
            if (font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
        loaded.Clear();
        Generation++;
    }

    public void Dispose() => UnloadAll();
}
