using ShadowShot.Engine.Core;

namespace ShadowShot.Desktop;

/// <summary>
/// Draws above the world into the logical screen texture, in the order overlays were added: the place for the
/// interface canvas. Coordinates are logical pixels as Raylib takes them (origin top-left, y down).
/// </summary>
internal interface IOverlayRenderer
{
    void Draw(Scene scene);
}
