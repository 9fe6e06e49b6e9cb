using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Render targets with a colour texture: of colour only, for pictures drawn without the depth test (the UI's kept
/// pictures; Raylib's own come with a depth buffer, which for a window-sized target takes as much memory as its
/// colour), or with a depth texture a shader can read (the still layer).
/// </summary>
internal static unsafe class ColorTarget
{
    /// <summary>An RGBA target of this size (with a depth texture when asked), or one with id 0 when the driver refused it.</summary>
    public static RenderTexture2D Load(int width, int height, bool depthTexture = false)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return default;
        }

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
        if (depthTexture)
        {
            target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1 };
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }

        var complete = target.Texture.Id != 0 && (!depthTexture || target.Depth.Id != 0) && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            return default;
        }

        return target;
    }
}
