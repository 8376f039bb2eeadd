using Raylib_cs;

namespace ShadowShot.Desktop;

/// <summary>
/// Render textures with a colour texture only. Raylib's LoadRenderTexture adds a depth renderbuffer, a screen's worth
/// of graphics memory (about 2 MiB at 540x960) that 2D drawing never tests against: it is only ever cleared. Unload
/// one with UnloadRenderTexture, which deletes a depth attachment only where there is one.
/// </summary>
internal static unsafe class ColorRenderTexture
{
    /// <summary>A framebuffer with one RGBA colour texture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels, made as LoadRenderTexture makes it but for the depth buffer (Raylib logs a framebuffer that is not
    /// complete, as it does for its own).</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }
}
