using System.Numerics;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.Ads;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.Ads;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// Where the cannon's rail lies on the logical screen (origin bottom-left, y up), as the window shows the field: a
/// world x along the rail to a logical screen point. Read from the game's own scene on the headless host, on the
/// device's screen, with the banner's room made as the window makes it when the first banner shows (the field's
/// camera widens, so the same world point lies elsewhere on the screen). Builds a scene: tests that use it belong to
/// <see cref="InProcessGameScenes"/>.
/// </summary>
internal readonly record struct CannonRail(float PixelsPerUnit, float ScreenXAtZero, float ScreenY, int ScreenWidth, int ScreenHeight)
{
    public static CannonRail Of(DeviceProfile? device, bool bannerUp)
    {
        DeviceStandIn? standIn = null;
        using var host = new HeadlessHost(scene =>
        {
            if (device != null) standIn = DeviceStandIn.Install(scene, device);
            GameScene.Build(scene);
        });
        using var stopDevice = standIn;
        // The first frames fit the walls, and with them the rail, into the safe area.
        host.StepFrames(2);
        var screen = host.Scene.Screen;
        if (bannerUp) host.Scene.FindAll<BannerRoom>().Single().MakeRoom(AdSize.Banner.Height * screen.Dpi / 160f);
        var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        var rail = host.Scene.FindAll<Main>().Single().cannon!.Parent!.Position.Y;
        var zero = camera.WorldToScreenPoint(new Vector3(0f, rail, 0f));
        var one = camera.WorldToScreenPoint(new Vector3(1f, rail, 0f));
        return new CannonRail(one.X - zero.X, zero.X, zero.Y, screen.Width, screen.Height);
    }

    /// <summary>The logical screen point of the rail at world x <paramref name="worldX"/>.</summary>
    public Vector2 At(float worldX) => new(ScreenXAtZero + worldX * PixelsPerUnit, ScreenY);

    /// <summary>The window pixel (from its top-left corner) of the rail at <paramref name="worldX"/> in a window's
    /// drawing area of the given size, letterboxed as the window draws it.</summary>
    public (int X, int Y) InWindow(float worldX, int windowWidth, int windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, ScreenWidth, ScreenHeight);
        var at = box.ScreenToWindow(At(worldX).X, At(worldX).Y, 0f, 0f);
        return ((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
    }
}
