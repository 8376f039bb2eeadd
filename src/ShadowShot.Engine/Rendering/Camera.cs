using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z. Screen points are logical pixels with the origin at the bottom-left and
/// y up; viewport points run from 0 to 1 across the view; the z of a viewport or screen point is the depth in front
/// of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = new(24, 26, 33);

    /// <summary>The first live camera tagged "MainCamera", if any.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var go in Scene.RequireCurrent().Objects)
                if (go.GetComponent<Camera>() is { IsLive: true } camera && camera.CompareTag(MainCameraTag)) return camera;
            return null;
        }
    }

    ScreenInfo ScreenInfo => GameObject.Scene.Screen;

    public float Aspect => (float)ScreenInfo.Width / ScreenInfo.Height;
    public float HalfWidth => OrthographicSize * Aspect;

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var centre = Transform.Position;
        return new Vector3(
            centre.X + (viewport.X - 0.5f) * 2f * HalfWidth,
            centre.Y + (viewport.Y - 0.5f) * 2f * OrthographicSize,
            centre.Z + viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var centre = Transform.Position;
        return new Vector3(
            (world.X - centre.X) / (2f * HalfWidth) + 0.5f,
            (world.Y - centre.Y) / (2f * OrthographicSize) + 0.5f,
            world.Z - centre.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / ScreenInfo.Width, screen.Y / ScreenInfo.Height, screen.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * ScreenInfo.Width, v.Y * ScreenInfo.Height, v.Z);
    }

    /// <summary>The ray from the camera's plane through a screen point, along the view axis.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(screen with { Z = 0f });
        return new Ray(origin, Vector3.UnitZ);
    }
}
