namespace ShadowShot.Platform.Android;

/// <summary>What the game asked of the activity's window so far, for the desktop to draw the status bar as the device
/// would. A snapshot: the bridge replaces it on every change.</summary>
public sealed record AndroidWindowState
{
    /// <summary>The colour set with "setStatusBarColor" as an ARGB int, or null while the system's default stands.</summary>
    public int? StatusBarColor { get; init; }

    /// <summary>The appearance bits set with "setSystemBarsAppearance" (8: dark status-bar icons).</summary>
    public int SystemBarsAppearance { get; init; }

    /// <summary>The window flags added with "addFlags" (2048: the status bar is kept out of full screen).</summary>
    public int Flags { get; init; }

    /// <summary>The inset types shown with the insets controller's "show" (1: the status bars).</summary>
    public int ShownInsetTypes { get; init; }

    public const int AppearanceLightStatusBars = 8;
    public const int FlagForceNotFullscreen = 2048;
    public const int StatusBarsInsetType = 1;

    /// <summary>The status bar's icons are drawn dark, for a light background.</summary>
    public bool DarkIcons => (SystemBarsAppearance & AppearanceLightStatusBars) != 0;

    /// <summary>Whether the game asked for the status bar at all; a full-screen game that asks nothing has it hidden.</summary>
    public bool StatusBarRequested => (Flags & FlagForceNotFullscreen) != 0 || (ShownInsetTypes & StatusBarsInsetType) != 0;

    /// <summary>The bar's background lets the game show through (alpha 0).</summary>
    public bool Transparent => StatusBarColor is int argb && (uint)argb >> 24 == 0;
}
