using System.Numerics;
using Raylib_cs;
using ShadowShot.Desktop.Ui;
using ShadowShot.Platform.Android;
using ShadowShot.Platform.Devices;
using static Raylib_cs.Raylib;
using EngineColor = ShadowShot.Engine.Rendering.Color;

namespace ShadowShot.Desktop.Device;

/// <summary>Draws the device's own chrome (<see cref="DeviceChrome"/>) over the game, through the letterbox's scale and
/// offset, so that it stays sharp at any window size. The clock's text uses the interface's fonts. The shapes are laid
/// out again, into the same list, only when the clock's minute or the window state the bridge holds changes (the
/// clock's new text is then the one thing made).</summary>
internal sealed class DeviceChromeRenderer
{
    const int Segments = 12;

    readonly DeviceStandIn device;
    readonly FontLibrary fonts;
    readonly List<ChromeShape> shapes = [];
    AndroidWindowState? laidOutFor;
    long laidOutMinute = -1;

    public DeviceChromeRenderer(DeviceStandIn device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        fonts.Require("0123456789:");
    }

    /// <summary>What the device draws now: the status bar follows the window state the bridge holds.</summary>
    public IReadOnlyList<ChromeShape> CurrentShapes()
    {
        var window = device.Bridge?.Window;
        var now = DateTime.Now;
        var minute = now.Ticks / TimeSpan.TicksPerMinute;
        if (minute != laidOutMinute || !ReferenceEquals(window, laidOutFor))
        {
            DeviceChrome.Layout(device.Profile, window, now, shapes);
            laidOutMinute = minute;
            laidOutFor = window;
        }
        return shapes;
    }

    public void Draw(float scale, Vector2 offset)
    {
        var current = CurrentShapes();
        for (var i = 0; i < current.Count; i++) Draw(current[i], scale, offset);
    }

    void Draw(in ChromeShape shape, float scale, Vector2 offset)
    {
        var colour = ToRaylib(shape.Color);
        var rect = new Rectangle(offset.X + shape.X * scale, offset.Y + shape.Y * scale, shape.Width * scale, shape.Height * scale);
        var thickness = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) * 0.14f);
        switch (shape.Kind)
        {
            case ChromeShapeKind.Box when shape.Outline:
                DrawRectangleRoundedLinesEx(rect, shape.Roundness, Segments, thickness, colour);
                break;
            case ChromeShapeKind.Box:
                if (shape.Roundness > 0f) DrawRectangleRounded(rect, shape.Roundness, Segments, colour);
                else DrawRectangleRec(rect, colour);
                break;
            case ChromeShapeKind.Ellipse:
                var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
                if (shape.Outline)
                {
                    DrawRing(centre, MathF.Min(rect.Width, rect.Height) / 2f - thickness, MathF.Min(rect.Width, rect.Height) / 2f, 0f, 360f, 36, colour);
                }
                else
                {
                    DrawEllipse((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), rect.Width / 2f, rect.Height / 2f, colour);
                }
                break;
            case ChromeShapeKind.Triangle:
                DrawTriangle(new Vector2(rect.X, rect.Y + rect.Height / 2f), new Vector2(rect.X + rect.Width, rect.Y + rect.Height),
                    new Vector2(rect.X + rect.Width, rect.Y), colour);
                break;
            case ChromeShapeKind.Text:
                var font = fonts.Get(rect.Height, bold: true, out _);
                DrawTextEx(font, shape.Text ?? "", new Vector2(rect.X, rect.Y), rect.Height, FontLibrary.SpacingFor(font, rect.Height), colour);
                break;
        }
    }

    static Color ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
