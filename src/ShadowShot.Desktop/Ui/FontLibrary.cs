using Raylib_cs;
using ShadowShot.Engine.Core;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// The interface's fonts: a regular and a bold TrueType face found on the system (or given), each rasterised at the
/// pixel size it is drawn at (<see cref="AtlasSizeFor"/>: a ladder of sizes whose step grows with the size) into an atlas
/// packed as tightly as its glyphs allow, with a bilinear filter, so text is crisp at every size. Text a little smaller
/// than a loaded atlas is drawn from that atlas (<see cref="CanDrawFrom"/>), so near sizes share one. Glyphs cover
/// ASCII, Latin-1 and a few typographic marks, plus any other character that a text asks for through
/// <see cref="Require"/>; Chinese, Japanese and Korean characters are not drawn (the game only logs such text). Fonts
/// that <see cref="StartupFonts"/> rasterised while the window opened are only uploaded. Without any usable font
/// file, Raylib's built-in font is used. Needs the window's graphics context.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    const int MinSize = 8;
    const int MaxSize = 192;
    const int MaxLoaded = 24;
    static readonly TimeSpan RememberWait = TimeSpan.FromSeconds(2);

    static readonly int[] Extras =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2713,
    ];

    readonly Dictionary<int, Font> loaded = [];
    // By face and whole pixel size asked for: the loaded font that draws it.
    readonly Dictionary<int, Font> drawnFrom = [];
    // The keys of the fonts the first frame loaded (a list of a tuple would be compiled on the way to that frame).
    readonly List<int> firstFrameFonts = [];
    int frames;
    Task remembering = Task.CompletedTask;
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
        // The fonts the first frame loaded are remembered for the next start once the second begins.
        if (frames < 2 && ++frames == 2) remembering = StartupFonts.Remember(FirstFrameFonts(), codepointArray);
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
        var path = bold && boldPath != null ? boldPath : regularPath;
        fakeBold = bold && boldPath == null;
        if (path == null) return GetFontDefault();
        var face = path == boldPath ? 1 : 0;
        var asked = Math.Clamp((int)MathF.Ceiling(pixelSize), MinSize, MaxSize);
        if (drawnFrom.TryGetValue(asked * 2 + face, out var font)) return font;
        font = NearestLoaded(face, asked) ?? Load(path, face, AtlasSizeFor(asked));
        drawnFrom[asked * 2 + face] = font;
        return font;
    }

    /// <summary>The atlas size for text of <paramref name="pixelSize"/> pixels: the next size of a ladder that steps by
    /// 2 px below 36 px and by a twelfth of the size above, so a text is first loaded at most a step (8%) larger than
    /// it is drawn.</summary>
    public static int AtlasSizeFor(float pixelSize)
    {
        var size = MinSize;
        while (size < pixelSize && size < MaxSize) size += Math.Max(2, size / 12);
        return Math.Min(size, MaxSize);
    }

    /// <summary>Whether text of <paramref name="pixelSize"/> pixels is drawn from an atlas of <paramref name="atlasSize"/>:
    /// never enlarged, and scaled down by no more than an eighth, which bilinear filtering keeps sharp.</summary>
    public static bool CanDrawFrom(int atlasSize, float pixelSize) => atlasSize >= pixelSize && 8f * pixelSize >= 7f * atlasSize;

    /// <summary>The smallest loaded atlas of the face that text of <paramref name="asked"/> pixels may be drawn from.</summary>
    Font? NearestLoaded(int face, int asked)
    {
        // Looked up size by size rather than by walking the dictionary: the first frame compiles no enumerator for it.
        for (var size = asked; CanDrawFrom(size, asked) && size <= MaxSize; size++)
            if (loaded.TryGetValue(size * 2 + face, out var font)) return font;
        return null;
    }

    /// <summary>Raylib's built-in font needs spacing between letters; TrueType advances already include it.</summary>
    public static float SpacingFor(Font font, float pixelSize) =>
        font.Texture.Id == GetFontDefault().Texture.Id ? MathF.Max(1f, pixelSize / 10f) : 0f;

    Font Load(string path, int face, int size)
    {
        var key = size * 2 + face;
        if (loaded.TryGetValue(key, out var font)) return font;
        if (codepointArray.Length == 0) codepointArray = [.. codepoints.Order()];
        using var build = StartupFonts.Take(path, size, codepointArray) ?? FontBuild.Make(path, size, codepointArray);
        font = build?.Upload() ?? default;
        if (font.Texture.Id == 0)
        {
            Log.Warning($"Could not load the interface font '{path}'; using Raylib's built-in font instead.");
            if (path == boldPath) boldPath = null;
            else regularPath = null;
            return GetFontDefault();
        }
        loaded[key] = font;
        if (frames <= 1) firstFrameFonts.Add(key);
        return font;
    }

    (bool Bold, int Size)[] FirstFrameFonts() => [.. firstFrameFonts.Select(key => (key % 2 == 1, key / 2))];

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
        drawnFrom.Clear();
        Generation++;
    }

    public void Dispose()
    {
        // A run of one frame remembers its fonts as it ends; a run that did so already writes the list before it exits.
        if (frames == 1) remembering = StartupFonts.Remember(FirstFrameFonts(), codepointArray);
        remembering.Wait(RememberWait);
        UnloadAll();
    }
}
