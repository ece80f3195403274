using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.RaylibBackend;

/// <summary>An uploaded copy of an engine texture.</summary>
internal sealed class GpuTexture : IDisposable
{
    public Raylib_cs.Texture2D texture;
    public int version = -1;

    public void Dispose()
    {
        if (GlContext.alive && texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }

    /// <summary>The GL texture of an engine texture, uploaded again when its version changed; 0 when it has no pixels.
    /// It clamps when asked or when the texture says so.</summary>
    public static unsafe uint Get(Engine.Texture2D? t, bool clamp = false)
    {
        clamp |= t?.wrap == TextureWrapMode.Clamp;
        if (t is null || t.width <= 0 || t.height <= 0 || t.pixels.Length < t.width * t.height * 4) return 0;
        var g = t.gpuHandle as GpuTexture;
        if (g is null) { g = new GpuTexture(); t.gpuHandle = g; }
        if (g.version == t.version && g.texture.Id != 0) return g.texture.Id;
        fixed (byte* p = t.pixels)
        {
            if (g.texture.Id != 0 && g.texture.Width == t.width && g.texture.Height == t.height) Raylib.UpdateTexture(g.texture, p);
            else
            {
                g.Dispose();
                var img = new RlImage { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.texture = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(g.texture, t.linearFilter ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(g.texture, clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        g.version = t.version;
        return g.texture.Id;
    }
}
