using System.Numerics;
using SkiaSharp;

namespace Engine;

/// <summary>A rasterized text: straight-alpha RGBA pixels and where they sit in the element's box.</summary>
public sealed class TextBitmap
{
    /// <summary>Pixels, rows top to bottom; the backend uploads it like any texture.</summary>
    public readonly Texture2D texture;
    public int width => texture.width;
    public int height => texture.height;
    public byte[] pixels => texture.pixels;
    /// <summary>Top-left of the bitmap from the box's top-left corner, in canvas units.</summary>
    public readonly Vector2 offset;
    /// <summary>Pixels per canvas unit it was drawn at.</summary>
    public readonly float scale;
    /// <summary>Size in canvas units.</summary>
    public Vector2 size => new(width / scale, height / scale);

    public TextBitmap(Texture2D texture, Vector2 offset, float scale) { this.texture = texture; this.offset = offset; this.scale = scale; }

    /// <summary>The bitmap's rectangle inside an element whose box is <paramref name="box"/>.</summary>
    public Rect PlaceIn(Rect box) => new(box.x + offset.X, box.y + offset.Y, size.X, size.Y);
}
