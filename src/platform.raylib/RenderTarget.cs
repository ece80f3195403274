using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>An off-screen picture: a half-float colour texture (so light above white survives for the glow), with a depth
/// buffer when the cameras draw into it. Falls back to 8 bits a channel where half floats cannot be drawn into.</summary>
internal struct RenderTarget
{
    public uint fbo;
    public int width, height;
    public RenderTexture2D rl;
    /// <summary>Set on multisampled targets, which hold GL render buffers instead of a texture.</summary>
    public uint colorBuffer, depthBuffer;
    public static bool HalfFloat => !noHalfFloat;
    private static bool noHalfFloat;

    public static unsafe RenderTarget Create(int w, int h, bool depth)
    {
        var t = new RenderTarget { width = w, height = h };
        foreach (var format in new[] { PixelFormat.UncompressedR16G16B16A16, PixelFormat.UncompressedR8G8B8A8 })
        {
            if (format == PixelFormat.UncompressedR16G16B16A16 && noHalfFloat) continue;
            uint fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) return default;
            uint color = Rlgl.LoadTexture(null, w, h, format, 1);
            uint depthId = depth ? Rlgl.LoadTextureDepth(w, h, true) : 0;
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth) Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            var tex = new Raylib_cs.Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = format };
            t.rl = new RenderTexture2D { Id = fbo, Texture = tex, Depth = new Raylib_cs.Texture2D { Id = depthId, Width = w, Height = h, Mipmaps = 1 } };
            if (color != 0 && Rlgl.FramebufferComplete(fbo))
            {
                t.fbo = fbo;
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                return t;
            }
            Raylib.UnloadRenderTexture(t.rl);
            if (format == PixelFormat.UncompressedR16G16B16A16)
            {
                noHalfFloat = true;
                Log.Warning("Half-float pictures cannot be drawn into here; post-processing uses 8 bits a channel (no glow above white).");
            }
        }
        return default;
    }

    public void Release()
    {
        if (colorBuffer != 0) { GlMultisample.Release(ref this); return; }
        if (fbo != 0 && GlContext.alive) Raylib.UnloadRenderTexture(rl);
        this = default;
    }
}
