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
        ContentStore.RegisterLoader(".ttf", (full, rel) => Font.FromFile(full, rel));
        ContentStore.RegisterLoader(".otf", (full, rel) => Font.FromFile(full, rel));
        ContentStore.RegisterLoader(".png", (full, rel) => Sprite.Of(LoadTexture(full, rel)));
        ModelReader.Register();
    }

    /// <summary>Decodes a picture into straight-alpha RGBA, rows top to bottom.</summary>
    public static Texture2D LoadTexture(string full, string rel)
    {
        var bytes = ContentFiles.ReadBytes(full, rel);
        if (PngFault(bytes) is string fault) throw new ContentException($"{rel}: {fault}");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new ContentException($"{rel}: not a picture (no image format Skia reads)");
        // decode straight into unpremultiplied RGBA: Skia's default would premultiply
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = new SKBitmap(info);
        var result = codec.GetPixels(info, rgba.GetPixels());
        // an incomplete file decodes partly and says so: a picture with its lower half blank is no picture
        if (result != SKCodecResult.Success)
            throw new ContentException($"{rel}: the picture could not be decoded ({(result == SKCodecResult.IncompleteInput ? "the file is truncated" : result.ToString())})");
        int w = rgba.Width, h = rgba.Height;
        var px = new byte[w * h * 4];
        var src = rgba.GetPixels();
        for (int row = 0; row < h; row++) Marshal.Copy(src + row * rgba.RowBytes, px, row * w * 4, w * 4);
        return new Texture2D { width = w, height = h, pixels = px, name = Path.GetFileNameWithoutExtension(full) };
    }

    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Why a PNG file's chunks are broken (one runs past the end, no IEND), or null for a sound one or another format.</summary>
    internal static string? PngFault(ReadOnlySpan<byte> b)
    {
        if (b.Length < 8 || !b[..8].SequenceEqual(PngSignature)) return null;
        long pos = 8;
        while (pos + 12 <= b.Length)
        {
            uint len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[(int)pos..]);
            var type = b.Slice((int)pos + 4, 4);
            if (pos + 12 + len > b.Length) return $"truncated PNG: chunk '{System.Text.Encoding.ASCII.GetString(type)}' at byte {pos} runs past the end of the file";
            if (type.SequenceEqual("IEND"u8)) return null;
            pos += 12 + len;
        }
        return "truncated PNG: the file ends before its IEND chunk";
    }
}
