using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>Where one glyph sits in an atlas: its page, its cell in texture coordinates, and the cell's box from the
/// pen position in pixels at the sampling size (y down), spread included.</summary>
public readonly record struct DistanceFieldGlyph(Texture2D texture, Rect uv, Vector2 offset, Vector2 size);

/// <summary>A font for distance-field text: glyphs of a font drawn into signed-distance-field atlases on demand, one
/// set of atlases for each font the shaper hands it (styles and fallbacks included), a new atlas when one is full.
/// A data asset ({ "type": "DistanceFieldFontAsset", "sourceFont": "fonts/....ttf" }) or made at run time with
/// <see cref="CreateDynamic"/>.</summary>
public sealed class DistanceFieldFontAsset : DataAsset, IDisposable
{
    /// <summary>The font it draws; null takes the bundled UI font.</summary>
    public Font? sourceFont;
    /// <summary>The em size in pixels glyphs are sampled at.</summary>
    public int samplingPointSize = 48;
    /// <summary>Pixels around each glyph in the atlas, and the distance range the field covers.</summary>
    public int padding = 5;
    public int atlasWidth = 1024;
    public int atlasHeight = 1024;
    /// <summary>Whether a full atlas opens another; without, glyphs that do not fit are left out.</summary>
    public bool multiAtlas = true;

    // glyphs are drawn this many times larger and their field averaged down
    private const int Supersample = 2;
    private const int Gap = 1;

    private readonly object sync = new();
    private readonly Dictionary<Font, FontAtlas> atlases = new(ReferenceEqualityComparer.Instance);
    private bool fullWarned;
    private bool disposed;

    private sealed class FontAtlas
    {
        public readonly Dictionary<int, DistanceFieldGlyph?> glyphs = new();
        public readonly List<Texture2D> pages = new();
        public int x, y, rowHeight;
    }

    /// <summary>A font asset that samples <paramref name="font"/> at <paramref name="samplingPointSize"/> pixels with
    /// <paramref name="padding"/> around each glyph in <paramref name="atlasWidth"/> x <paramref name="atlasHeight"/>
    /// atlases, filled as texts ask for glyphs. The caller owns it.</summary>
    public static DistanceFieldFontAsset CreateDynamic(Font font, int samplingPointSize = 48, int padding = 5,
        int atlasWidth = 1024, int atlasHeight = 1024, bool multiAtlas = true)
    {
        ArgumentNullException.ThrowIfNull(font);
        return new DistanceFieldFontAsset
        {
            sourceFont = font, samplingPointSize = samplingPointSize, padding = padding,
            atlasWidth = atlasWidth, atlasHeight = atlasHeight, multiAtlas = multiAtlas, name = font.name + " SDF",
        };
    }

    private static readonly WorldLocal<DistanceFieldFontAsset> defaultAsset = new();
    private static DistanceFieldFontAsset? looseDefault;
    private static readonly object looseLock = new();

    /// <summary>The running world's font asset of the bundled UI font.</summary>
    public static DistanceFieldFontAsset Default
    {
        get
        {
            if (!World.HasCurrent) lock (looseLock) return looseDefault ??= new DistanceFieldFontAsset { name = "Default SDF" };
            var a = defaultAsset.Value;
            if (a is null || a.disposed) defaultAsset.Value = a = new DistanceFieldFontAsset { name = "Default SDF" };
            return a;
        }
    }

    /// <summary>The font texts are shaped with.</summary>
    public Font font => sourceFont.Exists() ? sourceFont : Font.Default;

    /// <summary>Atlases made so far for <paramref name="face"/> (the source font, one of its styles or a fallback).</summary>
    public IReadOnlyList<Texture2D> AtlasesOf(Font face)
    {
        lock (sync) return atlases.TryGetValue(face, out var a) ? a.pages.ToArray() : Array.Empty<Texture2D>();
    }

    /// <summary>Glyphs of <paramref name="face"/> in the atlases (those with nothing to draw not counted).</summary>
    public int GlyphCount(Font face)
    {
        lock (sync) return atlases.TryGetValue(face, out var a) ? a.glyphs.Values.Count(g => g is not null) : 0;
    }

    /// <summary>The glyph's place, drawing it into an atlas first if this asset has not yet. False for glyphs with
    /// nothing to draw (spaces) and for glyphs that do not fit.</summary>
    public bool TryGetGlyph(Font face, ushort glyph, bool fakeBold, bool fakeItalic, out DistanceFieldGlyph result)
    {
        int key = glyph | (fakeBold ? 1 << 16 : 0) | (fakeItalic ? 1 << 17 : 0);
        lock (sync)
        {
            if (disposed || face.disposed) { result = default; return false; }
            if (!atlases.TryGetValue(face, out var atlas)) atlases[face] = atlas = new FontAtlas();
            if (!atlas.glyphs.TryGetValue(key, out var entry)) atlas.glyphs[key] = entry = Add(atlas, face, glyph, fakeBold, fakeItalic);
            result = entry ?? default;
            return entry is not null;
        }
    }

    private DistanceFieldGlyph? Add(FontAtlas atlas, Font face, ushort glyph, bool fakeBold, bool fakeItalic)
    {
        int size = Math.Clamp(samplingPointSize, 4, 512), pad = Math.Clamp(padding, 1, 64);
        int pageW = Math.Clamp(atlasWidth, 16, 8192), pageH = Math.Clamp(atlasHeight, 16, 8192);
        var field = Render(face, glyph, fakeBold, fakeItalic, size, pad, out int w, out int h, out var offset);
        if (field is null) return null;
        if (w + Gap > pageW || h + Gap > pageH) { WarnFull(face, glyph, "is larger than an atlas"); return null; }
        // shelves: left to right, a new row below when the row is full, a new page when the page is
        bool any = atlas.pages.Count > 0;
        if (!any || atlas.x + w + Gap > pageW || atlas.y + h + Gap > pageH)
        {
            if (any && atlas.y + atlas.rowHeight + h + Gap <= pageH) { atlas.x = Gap; atlas.y += atlas.rowHeight; atlas.rowHeight = 0; }
            else if (any && !multiAtlas) { WarnFull(face, glyph, "does not fit in the full atlas"); return null; }
            else NewPage(atlas, face, pageW, pageH);
        }
        var page = atlas.pages[^1];
        for (int row = 0; row < h; row++)
        {
            int dst = ((atlas.y + row) * pageW + atlas.x) * 4;
            for (int col = 0; col < w; col++) page.pixels[dst + col * 4 + 3] = field[row * w + col];
        }
        var uv = new Rect((float)atlas.x / pageW, (float)atlas.y / pageH, (float)w / pageW, (float)h / pageH);
        atlas.x += w + Gap;
        atlas.rowHeight = Math.Max(atlas.rowHeight, h + Gap);
        page.version++;
        return new DistanceFieldGlyph(page, uv, offset, new Vector2(w, h));
    }

    private void NewPage(FontAtlas atlas, Font face, int w, int h)
    {
        var px = new byte[w * h * 4];
        // white everywhere: the field lives in alpha
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        atlas.pages.Add(new Texture2D { width = w, height = h, pixels = px, name = $"{face.name} SDF {atlas.pages.Count}", wrap = TextureWrapMode.Clamp });
        atlas.x = Gap; atlas.y = Gap; atlas.rowHeight = 0;
    }

    private void WarnFull(Font face, ushort glyph, string why)
    {
        if (fullWarned) return;
        fullWarned = true;
        Log.Warning($"Font asset '{name}': glyph {glyph} of {face.name} {why}; texts leave it out.");
    }

    /// <summary>The glyph's field at the sampling size, spread <paramref name="pad"/> pixels around its outline;
    /// null when it has no outline.</summary>
    private static byte[]? Render(Font face, ushort glyph, bool fakeBold, bool fakeItalic, int size, int pad, out int w, out int h, out Vector2 offset)
    {
        w = h = 0; offset = default;
        using var font = new SKFont(face.typeface, size * Supersample)
        {
            Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true,
            Embolden = fakeBold, SkewX = fakeItalic ? -0.2f : 0f,
        };
        Span<ushort> ids = stackalloc ushort[] { glyph };
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, Span<float>.Empty, bounds);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return null;
        // the cell on the output grid, in whole pixels around the outline
        int x0 = (int)MathF.Floor(b.Left / Supersample) - pad, y0 = (int)MathF.Floor(b.Top / Supersample) - pad;
        int x1 = (int)MathF.Ceiling(b.Right / Supersample) + pad, y1 = (int)MathF.Ceiling(b.Bottom / Supersample) + pad;
        w = x1 - x0; h = y1 - y0;
        int hw = w * Supersample, hh = h * Supersample;
        var coverage = new byte[hw * hh];
        using (var bitmap = new SKBitmap(new SKImageInfo(hw, hh, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
            using (var builder = new SKTextBlobBuilder())
            {
                canvas.Clear(SKColors.Transparent);
                var run = builder.AllocatePositionedRun(font, 1);
                run.SetGlyphs(ids);
                Span<SKPoint> at = stackalloc SKPoint[] { new(-x0 * Supersample, -y0 * Supersample) };
                run.SetPositions(at);
                using var blob = builder.Build();
                if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
            }
            var src = bitmap.GetPixels();
            for (int row = 0; row < hh; row++) Marshal.Copy(src + row * bitmap.RowBytes, coverage, row * hw, hw);
        }
        offset = new Vector2(x0, y0);
        return DistanceField.Downsampled(coverage, hw, hh, Supersample, pad, out _, out _);
    }

    public void Dispose()
    {
        lock (sync)
        {
            if (disposed) return;
            disposed = true;
            foreach (var a in atlases.Values) foreach (var p in a.pages) p.Dispose();
            atlases.Clear();
        }
    }
}
