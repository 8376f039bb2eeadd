using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ShadowShot.BareWindow;

/// <summary>
/// Opens a window as the game does (540 x 960, resizable, always running), loads the fonts the game's title page
/// draws with, draws one frame of text in each and prints "first frame: N ms after the process started", the game's
/// own line. With <c>--seconds N</c> it keeps drawing that frame for N seconds before it closes, so that its peak
/// memory is taken over as long a run as the game's.
/// </summary>
public static class Program
{
    const string Regular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    // The faces and pixel sizes the game loads for its first frame in a 540 x 960 window.
    static readonly (string Path, int Size)[] TitleFonts = [(Bold, 64), (Regular, 24), (Bold, 36), (Regular, 20), (Bold, 28)];

    // The game's glyph set: ASCII, Latin-1 and a few typographic marks.
    static readonly int[] Extras =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2713,
    ];

    public static int Main(string[] args)
    {
        var seconds = 0.0;
        if (args.Length == 2 && args[0] == "--seconds" && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0)
            seconds = s;
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: ShadowShot.BareWindow [--seconds N]");
            return 2;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        InitWindow(540, 960, "Shadow Shot bare window");
        if (!IsWindowReady()) return 1;
        SetTargetFPS(60);
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), .. Extras];
        var fonts = TitleFonts.Select(f => LoadFontEx(f.Path, f.Size, codepoints, codepoints.Length)).ToArray();
        foreach (var font in fonts) SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        var watch = Stopwatch.StartNew();
        var frame = 0;
        do
        {
            BeginDrawing();
            ClearBackground(Color.Black);
            var y = 40f;
            foreach (var font in fonts)
            {
                DrawTextEx(font, "Shadow Shot 0123456789", new Vector2(20f, y), font.BaseSize, 0f, Color.White);
                y += font.BaseSize * 1.3f;
            }
            EndDrawing();
            if (++frame == 1)
            {
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {since.TotalMilliseconds:0} ms after the process started"));
            }
        }
        while (watch.Elapsed.TotalSeconds < seconds && !WindowShouldClose());

        foreach (var font in fonts) UnloadFont(font);
        CloseWindow();
        return 0;
    }
}
