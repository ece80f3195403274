using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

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
