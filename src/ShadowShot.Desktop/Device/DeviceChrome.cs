using System.Globalization;
using ShadowShot.Platform.Android;
using ShadowShot.Platform.Devices;
using EngineColor = ShadowShot.Engine.Rendering.Color;

namespace ShadowShot.Desktop.Device;

/// <summary>
/// What the phone of a profile draws over the game: the status bar (a clock and signal, wifi and battery icons), the
/// display cut-outs, and the navigation bar (three buttons), gesture strip or home indicator. On Android the status
/// bar follows what the game asked of the window through the device bridge: nothing asked, the full-screen game
/// keeps it hidden; kept out of full screen, an opaque black bar with light icons; a transparent bar with dark icons.
/// An iOS bar is transparent with light icons. A plain desktop draws nothing. Shapes are in logical pixels, y down.
/// </summary>
internal static class DeviceChrome
{
    static readonly EngineColor CutoutColour = EngineColor.Black;
    static readonly EngineColor LightIcon = EngineColor.FromHex("#F5F7FA");
    static readonly EngineColor DarkIcon = EngineColor.FromHex("#1F2124");
    static readonly EngineColor OpaqueBar = EngineColor.FromHex("#000000");
    static readonly EngineColor ButtonBar = EngineColor.FromHex("#000000");

    /// <summary>A navigation bar at least this many density-independent pixels high has buttons; a lower one is a
    /// gesture strip.</summary>
    const float ButtonBarDp = 40f;

    public static List<ChromeShape> Layout(DeviceProfile profile, AndroidWindowState? window, DateTime now)
    {
        var shapes = new List<ChromeShape>();
        Layout(profile, window, now, shapes);
        return shapes;
    }

    /// <summary>Lays the shapes out into <paramref name="shapes"/>, which is cleared first.</summary>
    public static void Layout(DeviceProfile profile, AndroidWindowState? window, DateTime now, List<ChromeShape> shapes)
    {
        shapes.Clear();
        if (profile.Os == DeviceOs.Desktop) return;
        StatusBar(shapes, profile, window, now);
        foreach (var cut in profile.Cutouts) Cutout(shapes, profile, cut);
        if (profile.Os == DeviceOs.Android && profile.NavigationBarPx > 0) NavigationBar(shapes, profile);
        if (profile.Os == DeviceOs.iOS && profile.SafeArea.Y > 0) HomeIndicator(shapes, profile);
    }

    /// <summary>The status bar's height in pixels as the device draws it.</summary>
    public static float StatusBarHeight(DeviceProfile profile) =>
        profile.StatusBarPx ?? (profile.Os == DeviceOs.iOS ? profile.Dpi / 160f * 20f : 0f);

    static void StatusBar(List<ChromeShape> shapes, DeviceProfile profile, AndroidWindowState? window, DateTime now)
    {
        var height = StatusBarHeight(profile);
        if (height <= 0f) return;
        var icons = LightIcon;
        if (profile.Os == DeviceOs.Android)
        {
            if (window is not { StatusBarRequested: true }) return;
            if (!window.Transparent)
            {
                var argb = window.StatusBarColor;
                var background = argb is int c ? new EngineColor((byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)((uint)c >> 24)) : OpaqueBar;
                shapes.Add(new ChromeShape(ChromeShapeKind.Box, 0f, 0f, profile.Width, height, background));
            }
            if (window.DarkIcons) icons = DarkIcon;
        }

        // The clock from the left and the icons from the right, each kept to its side of the screen and clear of
        // any cut-out in the bar, shrunk to fit between them where the room is short (a notch's ears).
        var textHeight = height * 0.42f;
        var margin = MathF.Max(height * 0.35f, profile.Width * 0.04f);
        var (leftStart, leftLimit, rightLimit, rightEnd) = FreeEars(profile, height, margin);
        var clock = now.ToString("HH:mm", CultureInfo.InvariantCulture);
        var clockScale = MathF.Min(1f, (leftLimit - leftStart) / (textHeight * 2.6f));
        var clockHeight = textHeight * clockScale;
        var middle = height / 2f;
        shapes.Add(new ChromeShape(ChromeShapeKind.Text, leftStart, middle - clockHeight / 2f, clockHeight * 2.6f, clockHeight, icons, Text: clock));

        // Battery, wifi, signal, from the right edge inwards.
        var icon = textHeight * MathF.Min(1f, (rightEnd - rightLimit) / (textHeight * 4.4f));
        var right = rightEnd;
        var batteryWidth = icon * 1.9f;
        var top = middle - icon * 0.4f;
        shapes.Add(new ChromeShape(ChromeShapeKind.Box, right - batteryWidth, top, batteryWidth, icon * 0.8f, icons, 0.3f, Outline: true));
        shapes.Add(new ChromeShape(ChromeShapeKind.Box, right - batteryWidth + icon * 0.15f, top + icon * 0.15f, (batteryWidth - icon * 0.3f) * 0.7f, icon * 0.5f, icons, 0.2f));
        var wifiRight = right - batteryWidth - icon * 0.4f;
        shapes.Add(new ChromeShape(ChromeShapeKind.Ellipse, wifiRight - icon * 0.9f, middle - icon * 0.45f, icon * 0.9f, icon * 0.9f, icons, Outline: true));
        shapes.Add(new ChromeShape(ChromeShapeKind.Ellipse, wifiRight - icon * 0.6f, middle - icon * 0.15f, icon * 0.3f, icon * 0.3f, icons));
        var signalRight = wifiRight - icon * 1.2f;
        for (var i = 0; i < 4; i++)
        {
            var barHeight = icon * (0.3f + 0.23f * i);
            var x = signalRight - icon * (1.1f - 0.3f * i);
            shapes.Add(new ChromeShape(ChromeShapeKind.Box, x, middle + icon * 0.45f - barHeight, icon * 0.2f, barHeight, icons));
        }
    }

    /// <summary>The room for the clock (<c>leftStart</c> to <c>leftLimit</c>) and for the icons (<c>rightLimit</c> to
    /// <c>rightEnd</c>): each side of the bar from its margin to the middle or to the first cut-out in the bar.</summary>
    static (float LeftStart, float LeftLimit, float RightLimit, float RightEnd) FreeEars(DeviceProfile profile, float barHeight, float margin)
    {
        var leftStart = margin;
        var rightEnd = profile.Width - margin;
        var leftLimit = profile.Width / 2f;
        var rightLimit = profile.Width / 2f;
        foreach (var cut in profile.Cutouts)
        {
            if (profile.Height - cut.YMax >= barHeight) continue;
            if (cut.X <= leftStart) leftStart = MathF.Max(leftStart, cut.XMax + margin * 0.5f);
            else if (cut.X - margin * 0.5f < leftLimit) leftLimit = cut.X - margin * 0.5f;
            if (cut.XMax >= rightEnd) rightEnd = MathF.Min(rightEnd, cut.X - margin * 0.5f);
            else if (cut.XMax + margin * 0.5f > rightLimit) rightLimit = cut.XMax + margin * 0.5f;
        }
        return (leftStart, MathF.Max(leftLimit, leftStart), MathF.Min(rightLimit, rightEnd), rightEnd);
    }

    static void Cutout(List<ChromeShape> shapes, DeviceProfile profile, PixelRect cut)
    {
        var y = profile.Height - cut.YMax;
        var squareish = MathF.Abs(cut.Width - cut.Height) <= 0.25f * MathF.Max(cut.Width, cut.Height);
        if (squareish)
        {
            // A punch hole: the camera is round, centred in its rectangle.
            var d = MathF.Min(cut.Width, cut.Height) * 0.6f;
            shapes.Add(new ChromeShape(ChromeShapeKind.Ellipse, cut.X + (cut.Width - d) / 2f, y + (cut.Height - d) / 2f, d, d, CutoutColour));
        }
        else
        {
            shapes.Add(new ChromeShape(ChromeShapeKind.Box, cut.X, y, cut.Width, cut.Height, CutoutColour, 0.6f));
        }
    }

    static void NavigationBar(List<ChromeShape> shapes, DeviceProfile profile)
    {
        float height = profile.NavigationBarPx;
        var top = profile.Height - height;
        var dp = height / (profile.Dpi / 160f);
        if (dp >= ButtonBarDp)
        {
            shapes.Add(new ChromeShape(ChromeShapeKind.Box, 0f, top, profile.Width, height, ButtonBar));
            var size = height * 0.32f;
            var middle = top + (height - size) / 2f;
            var centre = profile.Width / 2f;
            var step = MathF.Min(profile.Width * 0.25f, size * 6f);
            shapes.Add(new ChromeShape(ChromeShapeKind.Triangle, centre - step - size / 2f, middle, size, size, LightIcon));
            shapes.Add(new ChromeShape(ChromeShapeKind.Ellipse, centre - size / 2f, middle, size, size, LightIcon, Outline: true));
            shapes.Add(new ChromeShape(ChromeShapeKind.Box, centre + step - size / 2f, middle, size, size, LightIcon, 0.15f, Outline: true));
        }
        else
        {
            Pill(shapes, profile.Width * 0.3f, MathF.Max(3f, height * 0.12f), top + height / 2f, profile.Width);
        }
    }

    static void HomeIndicator(List<ChromeShape> shapes, DeviceProfile profile)
    {
        var scale = MathF.Max(1f, MathF.Round(profile.Dpi / 163f));
        Pill(shapes, 134f * scale, 5f * scale, profile.Height - 8f * scale - 2.5f * scale, profile.Width);
    }

    static void Pill(List<ChromeShape> shapes, float width, float height, float centreY, float screenWidth) =>
        shapes.Add(new ChromeShape(ChromeShapeKind.Box, (screenWidth - width) / 2f, centreY - height / 2f, width, height, LightIcon, 1f));
}
