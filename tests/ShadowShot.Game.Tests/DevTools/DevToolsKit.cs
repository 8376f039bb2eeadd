using ShadowShot.Engine.Rendering;

namespace ShadowShot.Game.Tests.DevTools;

/// <summary>A screen capture that hands out a known image: pixel (x, y) of the screen is (x, y, <see cref="Shade"/>,
/// 255) truncated to bytes. Records the rectangles asked for and the frame each read came in.</summary>
sealed class KnownScreen(Func<long> frame) : IScreenCapture
{
    public List<(PixelRect Rect, long Frame)> Reads { get; } = [];

    /// <summary>The blue channel of every pixel handed out; change it to tell two captures apart.</summary>
    public byte Shade { get; set; } = 7;

    public Texture2D Read(PixelRect rect)
    {
        Reads.Add((rect, frame()));
        var image = new Texture2D(rect.Width, rect.Height);
        for (var y = 0; y < rect.Height; y++)
            for (var x = 0; x < rect.Width; x++)
                image.SetPixel(x, y, Expected(rect.X + x, rect.Y + y, Shade));
        return image;
    }

    public static Color Expected(int x, int y, byte shade) => new((byte)x, (byte)y, shade, 255);
}

/// <summary>A clock standing still at one local time, in UTC so that the local time is what was given.</summary>
sealed class StoppedClock(DateTime local) : TimeProvider
{
    public DateTime Local { get; set; } = local;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Local, DateTimeKind.Utc));

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>A temporary folder, removed at the end.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shadowshot-devtools-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string[] Files() => Directory.GetFiles(Path, "*", SearchOption.AllDirectories)
        .Select(f => System.IO.Path.GetRelativePath(Path, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
