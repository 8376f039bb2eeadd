using System.Numerics;
using Raylib_cs;
using ShadowShot.Engine.Core;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Draws lines that mix Latin and Chinese text (the developer panel's command names and log lines): Latin runs in the
/// interface's font, Chinese, Japanese and Korean runs in a font that has them, loaded with just the characters seen
/// so far. Without such a font those runs are drawn as boxes, said once. Needs the window's graphics context.
/// </summary>
internal sealed class PanelText : IDisposable
{
    const int SizeStep = 2;

    readonly FontLibrary latin;
    readonly HashSet<int> cjkCodepoints = [];
    readonly Dictionary<int, Font> cjkFonts = [];
    bool cjkChanged;
    bool searched;
    string? cjkPath;

    /// <param name="latin">The interface's fonts, shared with its renderer (not disposed here).</param>
    public PanelText(FontLibrary latin) => this.latin = latin ?? throw new ArgumentNullException(nameof(latin));

    /// <summary>The width of <paramref name="text"/> at <paramref name="pixelSize"/> window pixels.</summary>
    public float Measure(string text, float pixelSize)
    {
        var width = 0f;
        foreach (var (run, cjk) in Runs(text)) width += MeasureRun(run, cjk, pixelSize);
        return width;
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(string text, Vector2 position, float pixelSize, Color color)
    {
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y);
        foreach (var (run, cjk) in Runs(text))
        {
            if (cjk)
            {
                if (CjkFont(pixelSize) is { } font) DrawTextEx(font, run, new Vector2(x, y), pixelSize, 0f, color);
                else DrawRectangleLinesEx(new Rectangle(x + 1f, y + pixelSize * 0.15f, MeasureRun(run, cjk, pixelSize) - 2f, pixelSize * 0.8f), 1f, color);
            }
            else
            {
                var font = latin.Get(pixelSize, false, out _);
                DrawTextEx(font, run, new Vector2(x, y), pixelSize, FontLibrary.SpacingFor(font, pixelSize), color);
            }
            x += MeasureRun(run, cjk, pixelSize);
        }
    }

    /// <summary>Call once a frame before drawing: new characters reload the fonts.</summary>
    public void BeginFrame(IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            foreach (var (run, cjk) in Runs(text))
            {
                if (!cjk)
                {
                    latin.Require(run);
                    continue;
                }
                foreach (var rune in run.EnumerateRunes()) cjkChanged |= cjkCodepoints.Add(rune.Value);
            }
        }
        latin.BeginFrame();
        if (!cjkChanged) return;
        cjkChanged = false;
        UnloadCjk();
    }

    float MeasureRun(string run, bool cjk, float pixelSize)
    {
        if (cjk) return CjkFont(pixelSize) is { } font ? MeasureTextEx(font, run, pixelSize, 0f).X : run.EnumerateRunes().Count() * pixelSize;
        var latinFont = latin.Get(pixelSize, false, out _);
        return MeasureTextEx(latinFont, run, pixelSize, FontLibrary.SpacingFor(latinFont, pixelSize)).X;
    }

    Font? CjkFont(float pixelSize)
    {
        if (!searched)
        {
            searched = true;
            cjkPath = CjkFontFiles.Find();
            if (cjkPath == null) Log.Warning("No font with Chinese characters found; the developer panel draws them as boxes.");
        }
        if (cjkPath == null || cjkCodepoints.Count == 0) return null;
        var size = Math.Clamp((int)MathF.Ceiling(pixelSize / SizeStep) * SizeStep, 8, 96);
        if (cjkFonts.TryGetValue(size, out var font)) return font;
        int[] codepoints = [.. cjkCodepoints.Order()];
        font = LoadFontEx(cjkPath, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            Log.Warning($"Could not load the font '{cjkPath}'; the developer panel draws Chinese characters as boxes.");
            cjkPath = null;
            return null;
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        cjkFonts[size] = font;
        return font;
    }

    static IEnumerable<(string Run, bool Cjk)> Runs(string text)
    {
        var start = 0;
        var index = 0;
        bool? current = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var cjk = FontLibrary.IsCjk(rune.Value) || rune.Value is >= 0x3000 and <= 0x303F;
            if (current != null && cjk != current)
            {
                yield return (text[start..index], current.Value);
                start = index;
            }
            current = cjk;
            index += rune.Utf16SequenceLength;
        }
        if (current != null) yield return (text[start..], current.Value);
    }

    void UnloadCjk()
    {
        foreach (var font in cjkFonts.Values) UnloadFont(font);
        cjkFonts.Clear();
    }

    public void Dispose() => UnloadCjk();
}
