using System.Numerics;
using System.Runtime.InteropServices;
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

/// <summary>The recent text bitmaps of one world (or of code that runs without one), least recently used dropped first.
/// Locked, so a loading thread may ask too; the world's frames decide when a dropped bitmap's GPU copy can go.</summary>
public sealed class TextRasterCache
{
    private readonly record struct Key(string text, TextSettings settings, float scale, Color32 rgb);

    private readonly World? world;
    private readonly object sync = new();
    /// <summary>Most bitmaps kept, and most pixel bytes: each cache its own, so one world's test of eviction never
    /// reaches another's.</summary>
    public int capacity = 256;
    public long byteBudget = 64L << 20;
    private readonly Dictionary<Key, LinkedListNode<(Key key, TextBitmap? bitmap)>> map = new();
    private readonly LinkedList<(Key key, TextBitmap? bitmap)> order = new();
    private long bytes;
    // dropped textures may still be queued for drawing this frame; their GPU copies go next frame
    private readonly List<Texture2D> retired = new();
    private int retiredFrame = -1;

    /// <summary>A cache whose dropped bitmaps wait for the next frame of <paramref name="world"/>; without a world
    /// nothing draws them, so they go at once.</summary>
    public TextRasterCache(World? world) { this.world = world; }

    public int Count { get { lock (sync) return map.Count; } }

    /// <summary>The bitmap of a text, from the cache when the same text, settings, scale and colour were drawn lately.
    /// Null when nothing is visible.</summary>
    public TextBitmap? Get(string text, TextSettings settings, float scale, Color32 rgb, TextLayoutResult? layout = null)
    {
        rgb.a = 255;
        var key = new Key(text, settings, scale, rgb);
        lock (sync)
        {
            ReleaseRetired();
            if (map.TryGetValue(key, out var node))
            {
                order.Remove(node); order.AddFirst(node);
                return node.Value.bitmap;
            }
        }
        var bmp = TextRaster.Render(layout ?? TextLayout.Layout(text, settings), scale, rgb);
        lock (sync)
        {
            if (map.TryGetValue(key, out var again)) return again.Value.bitmap;
            map[key] = order.AddFirst((key, bmp));
            bytes += bmp?.pixels.Length ?? 0;
            while (order.Count > 1 && (order.Count > capacity || bytes > byteBudget))
            {
                var last = order.Last!;
                order.RemoveLast();
                map.Remove(last.Value.key);
                if (last.Value.bitmap is { } b) { bytes -= b.pixels.Length; Retire(b.texture); }
            }
        }
        return bmp;
    }

    public void Clear()
    {
        lock (sync)
        {
            foreach (var (_, b) in order) if (b is not null) Retire(b.texture);
            map.Clear(); order.Clear(); bytes = 0;
        }
    }

    private void Retire(Texture2D t)
    {
        if (world is null) t.Dispose();
        else retired.Add(t);
    }

    private void ReleaseRetired()
    {
        int frame = world?.time.frameCount ?? -2;
        if (frame == retiredFrame || retired.Count == 0) { retiredFrame = frame; return; }
        retiredFrame = frame;
        foreach (var t in retired) t.Dispose();
        retired.Clear();
    }
}

/// <summary>Renders text layouts to bitmaps with Skia. The cached ones belong to the running world (each world keeps
/// its own, so worlds on different threads share nothing); without a world, to one locked cache.</summary>
public static class TextRaster
{
    private const int MaxSide = 4096;

    private static readonly TextRasterCache loose = new(null);

    /// <summary>The cache of the running world, or the one for code without a world.</summary>
    public static TextRasterCache Cache => World.HasCurrent ? World.Current.ui.rasters : loose;

    public static int CachedCount => Cache.Count;

    /// <summary>The bitmap of a text, from the running world's cache. Null when nothing is visible.</summary>
    public static TextBitmap? Get(string text, TextSettings settings, float scale, Color32 rgb, TextLayoutResult? layout = null) =>
        Cache.Get(text, settings, scale, rgb, layout);

    public static void ClearCache() => Cache.Clear();

    /// <summary>Draws a layout at <paramref name="scale"/> pixels per canvas unit: glyph coverage in the base colour,
    /// rich-text runs in their own colour and alpha. Null when there are no glyphs.</summary>
    public static TextBitmap? Render(TextLayoutResult layout, float scale, Color32 rgb)
    {
        if (scale <= 0 || float.IsNaN(scale)) return null;
        var prepared = new List<(SKFont font, ushort[] glyphs, SKPoint[] points, SKColor color)>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        try
        {
            foreach (var line in layout.lines)
                foreach (var run in line.runs)
                {
                    if (run.glyphs.Length == 0) continue;
                    var font = new SKFont(run.font.typeface, run.size * scale)
                    {
                        Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight,
                        Embolden = run.fakeBold, SkewX = run.fakeItalic ? -0.2f : 0f,
                    };
                    var pts = new SKPoint[run.glyphs.Length];
                    for (int i = 0; i < pts.Length; i++) pts[i] = new SKPoint(run.positions[i].X * scale, run.positions[i].Y * scale);
                    var bounds = new SKRect[run.glyphs.Length];
                    font.GetGlyphWidths(run.glyphs, Span<float>.Empty, bounds);
                    for (int i = 0; i < pts.Length; i++)
                    {
                        var b = bounds[i];
                        if (b.Width <= 0 || b.Height <= 0) continue;
                        minX = Math.Min(minX, pts[i].X + b.Left); maxX = Math.Max(maxX, pts[i].X + b.Right);
                        minY = Math.Min(minY, pts[i].Y + b.Top); maxY = Math.Max(maxY, pts[i].Y + b.Bottom);
                    }
                    var c = run.color ?? rgb;
                    byte a = run.color is { } rc ? rc.a : (byte)255;
                    prepared.Add((font, run.glyphs, pts, new SKColor(c.r, c.g, c.b, a)));
                }
            if (minX >= maxX || minY >= maxY) return null;
            // a pixel of margin for anti-aliasing and synthetic bold
            int x0 = (int)MathF.Floor(minX) - 2, y0 = (int)MathF.Floor(minY) - 2;
            int w = Math.Min(MaxSide, (int)MathF.Ceiling(maxX) + 2 - x0), h = Math.Min(MaxSide, (int)MathF.Ceiling(maxY) + 2 - y0);
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true })
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-x0, -y0);
                foreach (var (font, glyphs, pts, color) in prepared)
                {
                    using var builder = new SKTextBlobBuilder();
                    var buf = builder.AllocatePositionedRun(font, glyphs.Length);
                    buf.SetGlyphs(glyphs);
                    buf.SetPositions(pts);
                    using var blob = builder.Build();
                    if (blob is null) continue;
                    paint.Color = color;
                    canvas.DrawText(blob, 0, 0, paint);
                }
            }
            var px = new byte[w * h * 4];
            var src = bitmap.GetPixels();
            for (int row = 0; row < h; row++) Marshal.Copy(src + row * bitmap.RowBytes, px, row * w * 4, w * 4);
            Unpremultiply(px);
            var tex = new Texture2D { width = w, height = h, pixels = px, name = "text", wrap = TextureWrapMode.Clamp };
            return new TextBitmap(tex, new Vector2(x0 / scale, y0 / scale), scale);
        }
        finally
        {
            foreach (var p in prepared) p.font.Dispose();
        }
    }

    private static void Unpremultiply(byte[] px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            px[i] = (byte)Math.Min(255, (px[i] * 255 + a / 2) / a);
            px[i + 1] = (byte)Math.Min(255, (px[i + 1] * 255 + a / 2) / a);
            px[i + 2] = (byte)Math.Min(255, (px[i + 2] * 255 + a / 2) / a);
        }
    }
}
