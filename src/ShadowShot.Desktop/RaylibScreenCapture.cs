using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ShadowShot.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using EngineTexture = ShadowShot.Engine.Rendering.Texture2D;

namespace ShadowShot.Desktop;

/// <summary>
/// The window's screen capture: the logical screen of the last drawn frame, at its own size in pixels. On the first
/// read after a frame was drawn, the frame's world texture and the interface (drawn at one pixel per logical pixel)
/// are put together in a texture of their own and read back once; reads until the next frame share that image.
/// Overlays (the developer panel among them) are not part of it. Needs the window's graphics context.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture, IDisposable
{
    readonly RenderTexture2D world;
    readonly Action drawInterface;
    readonly int width;
    readonly int height;
    RenderTexture2D? composed;
    byte[]? pixels;

    /// <param name="world">The texture the host draws the world into every frame.</param>
    /// <param name="drawInterface">Draws the interface at one pixel per logical pixel into the current target.</param>
    public RaylibScreenCapture(RenderTexture2D world, Action drawInterface, int width, int height)
    {
        this.world = world;
        this.drawInterface = drawInterface;
        this.width = width;
        this.height = height;
    }

    /// <summary>The host has drawn a new frame: the next read puts it together afresh.</summary>
    public void FrameDrawn() => pixels = null;

    public EngineTexture Read(PixelRect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > width || rect.Y + rect.Height > height)
            throw new ScreenCaptureException(
                $"({rect.X}, {rect.Y}, {rect.Width}x{rect.Height}) is not within the {width}x{height} screen.");
        pixels ??= Compose();
        var result = new EngineTexture(rect.Width, rect.Height);
        var rowBytes = rect.Width * EngineTexture.BytesPerPixel;
        for (var row = 0; row < rect.Height; row++)
        {
            var from = ((rect.Y + row) * width + rect.X) * EngineTexture.BytesPerPixel;
            pixels.AsSpan(from, rowBytes).CopyTo(result.Pixels.Slice(row * rowBytes, rowBytes));
        }
        return result;
    }

    /// <summary>The frame as RGBA bytes, bottom row first (a render texture is stored bottom up, as the engine's
    /// textures are).</summary>
    byte[] Compose()
    {
        // Made on the first read: most runs never capture, and the texture is a screen's worth of memory (colour only:
        // composing in 2D needs no depth buffer).
        var target = composed ??= ColorRenderTexture.Load(width, height);
        BeginTextureMode(target);
        ClearBackground(Color.Black);
        // The world texture is stored upside down; a negative source height draws it the right way up.
        DrawTexturePro(world.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        drawInterface();
        EndBlendMode();
        EndTextureMode();

        var image = LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[width * height * EngineTexture.BytesPerPixel];
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (composed is { } texture) UnloadRenderTexture(texture);
        composed = null;
    }
}
