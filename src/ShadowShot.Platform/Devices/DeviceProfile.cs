namespace ShadowShot.Platform.Devices;

/// <summary>
/// One device the desktop build can stand in for: its screen in pixels (portrait unless the name says otherwise), its
/// density, the safe area a full-screen app is told about with the system bars hidden, the bars' heights, the
/// display cut-outs, and the operating system with its API level. <see cref="Basis"/> says which figures were
/// measured and which derived.
/// </summary>
public sealed record DeviceProfile
{
    /// <summary>The name of the default profile: a plain desktop window of 540 by 960 pixels, all of it safe.</summary>
    public const string DesktopName = "desktop-540x960";

    /// <summary>The sides a plain desktop window's logical screen may have, in pixels.</summary>
    public const int MinDesktopSide = 16, MaxDesktopSide = 8192;

    public required string Name { get; init; }
    public required DeviceOs Os { get; init; }

    /// <summary>The Android API level; null on other systems.</summary>
    public int? ApiLevel { get; init; }

    public required int Width { get; init; }
    public required int Height { get; init; }

    /// <summary>Android's density setting (density = dpi / 160), or the physical pixels per inch on iOS.</summary>
    public required float Dpi { get; init; }

    /// <summary>The area free of cut-outs, as reported to a full-screen app with the bars hidden.</summary>
    public required PixelRect SafeArea { get; init; }

    /// <summary>The status bar's height in pixels; null when the profile gives no figure.</summary>
    public int? StatusBarPx { get; init; }

    /// <summary>The navigation bar (gesture strip or button bar) at the bottom, in pixels; 0 when there is none.</summary>
    public int NavigationBarPx { get; init; }

    public IReadOnlyList<PixelRect> Cutouts { get; init; } = [];

    public string Basis { get; init; } = "";

    /// <summary>The plain desktop window of the given size: no bars, no cut-outs, the whole screen safe.</summary>
    public static DeviceProfile Desktop(int width = 540, int height = 960) => new()
    {
        Name = width == 540 && height == 960 ? DesktopName : $"desktop-{width}x{height}",
        Os = DeviceOs.Desktop,
        Width = width,
        Height = height,
        Dpi = 160f,
        SafeArea = new PixelRect(0, 0, width, height),
        StatusBarPx = 0,
        Basis = "a desktop window",
    };

    /// <summary>
    /// The safe area the game is told about while the navigation bar is shown: the profile's own, raised at the bottom
    /// above the bar. The status bar is not taken out here: the safe-area fitter reserves it itself.
    /// </summary>
    public PixelRect ReportedSafeArea
    {
        get
        {
            var bottom = Math.Max(SafeArea.Y, NavigationBarPx);
            return SafeArea with { Y = bottom, Height = SafeArea.YMax - bottom };
        }
    }
}
