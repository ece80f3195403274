using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>The loaders the engine itself provides: fonts and PNG pictures.</summary>
public static class BuiltinLoaders
{
    private static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ContentStore.RegisterLoader(".ttf", (full, _) => Font.FromFile(full));
        ContentStore.RegisterLoader(".otf", (full, _) => Font.FromFile(full));
        ContentStore.RegisterLoader(".png", (full, rel) => Sprite.Of(LoadTexture(full, rel)));
        ModelReader.Register();
    }

    /// <summary>Decodes a picture into straight-alpha RGBA, rows top to bottom.</summary>
    public static Texture2D LoadTexture(string full, string rel)
    {
        using var codec = SKCodec.Create(full) ?? throw new ContentException($"{rel}: not a picture that can be decoded");
        // decode straight into unpremultiplied RGBA: Skia's default would premultiply
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = SKBitmap.Decode(codec, info) ?? throw new ContentException($"{rel}: could not be decoded");
        int w = rgba.Width, h = rgba.Height;
        var px = new byte[w * h * 4];
        var src = rgba.GetPixels();
        for (int row = 0; row < h; row++) Marshal.Copy(src + row * rgba.RowBytes, px, row * w * 4, w * 4);
        return new Texture2D { width = w, height = h, pixels = px, name = Path.GetFileNameWithoutExtension(full) };
    }
}
