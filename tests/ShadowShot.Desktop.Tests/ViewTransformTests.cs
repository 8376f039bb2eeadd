/*
 * Checks the view transform used for drawing against the engine's camera: the same world points go
 * through both, and the results must match once y is flipped, as the camera counts y upwards and
 * pixels count it downwards. A second test covers a camera with no view size, for which no
 * transform may be given.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Desktop.Tests;

public sealed class ViewTransformTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0f, 9f)]
    [InlineData(540, 960, 0f, -1f, 9f)]
    [InlineData(720, 1280, 2.5f, 3f, 5f)]
    [InlineData(960, 540, -4f, 0.5f, 3f)]
    public void Agrees_with_the_camera_with_y_turned_down(int width, int height, float camX, float camY, float size)
    {
        using var scene = new Scene();
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(camX, camY, -10f);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;

        Assert.True(ViewTransform.TryFrom(camera, width, height, out var view));
        foreach (var world in new[] { new Vector3(camX, camY, 0f), new Vector3(1f, 2f, 0f), new Vector3(-7.5f, -3.25f, 0f) })
        {
            var screen = camera.WorldToScreenPoint(world);
            var pixels = view.ToPixels(world);
            Assert.Equal(screen.X, pixels.X, 3);
            // With 540 x 960, size 9 and the camera at the origin, the point (1, 2) has screen y
            // 480 + 2 * 53.33 = 586.67, so its pixel y is 373.33.
            Assert.Equal(height - screen.Y, pixels.Y, 3);
        }
        // The orthographic size is half the view's height in units, so 960 pixels at size 9 give
        // 960 / 18 = 53.33 pixels per unit.
        Assert.Equal(height / (2f * size), view.PixelsPerUnit, 4);
    }

    [Fact]
    public void A_camera_without_a_view_size_draws_nothing()
    {
        using var scene = new Scene();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        // A size of 0 would make the scale a division by zero.
        camera.OrthographicSize = 0f;
        Assert.False(ViewTransform.TryFrom(camera, 540, 960, out _));
    }
}
