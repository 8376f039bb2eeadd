using System.Numerics;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Desktop;

/// <summary>
/// World points to pixels of the logical screen texture, as Raylib draws them (origin top-left, y down). The same
/// mapping as <see cref="Camera.WorldToScreenPoint"/>, with y turned over.
/// </summary>
internal readonly struct ViewTransform(Vector2 centre, float pixelsPerUnit, int width, int height)
{
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public static bool TryFrom(Camera camera, int width, int height, out ViewTransform view)
    {
        var size = camera.OrthographicSize;
        if (!(size > 0f) || width <= 0 || height <= 0)
        {
            view = default;
            return false;
        }
        var position = camera.Transform.Position;
        view = new ViewTransform(new Vector2(position.X, position.Y), height / (2f * size), width, height);
        return true;
    }

    public Vector2 ToPixels(Vector3 world) => new(
        (world.X - centre.X) * PixelsPerUnit + width * 0.5f,
        height * 0.5f - (world.Y - centre.Y) * PixelsPerUnit);
}
