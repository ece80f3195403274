using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Engine;

/// <summary>A font file: the Skia typeface for drawing and the HarfBuzz face for shaping.</summary>
public sealed class Font : Asset, IDisposable
{
    public const string DefaultPath = "fonts/NotoSans-Regular.ttf";

    /// <summary>The file it came from.</summary>
    public readonly string path;
    internal readonly SKTypeface typeface;
    private readonly HB.Blob blob;
    private readonly HB.Face face;
    internal readonly HB.Font shaper;
    internal readonly int unitsPerEm;

    /// <summary>Metrics at size 1 (multiply by the font size): ascent and descent are both positive.</summary>
    public readonly float ascent, descent, lineGap;
    public float lineHeight => ascent + descent + lineGap;

    private readonly object variantLock = new();
    private Font?[]? variants; // bold, italic, bold italic; null entries are synthesized
    internal volatile bool disposed;

    private Font(string path)
    {
        this.path = Path.GetFullPath(path);
        var bytes = File.ReadAllBytes(this.path);
        using (var data = SKData.CreateCopy(bytes))
            typeface = SKTypeface.FromData(data) ?? throw new ContentException($"{path}: not a font Skia can read");
        blob = HB.Blob.FromFile(this.path);
        face = new HB.Face(blob, 0);
        unitsPerEm = face.UnitsPerEm > 0 ? face.UnitsPerEm : 1000;
        shaper = new HB.Font(face);
        shaper.SetScale(unitsPerEm, unitsPerEm);
        using var f = new SKFont(typeface, unitsPerEm);
        var m = f.Metrics;
        ascent = -m.Ascent / unitsPerEm;
        descent = m.Descent / unitsPerEm;
        lineGap = Math.Max(0, m.Leading) / unitsPerEm;
        name = Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>Loads a .ttf or .otf file. Safe on a loading thread.</summary>
    public static Font FromFile(string path)
    {
        if (!File.Exists(path)) throw new ContentException($"font file '{path}' not found");
        return new Font(path);
    }

    public bool HasGlyph(int codepoint) => shaper.TryGetGlyph((uint)codepoint, out var g) && g != 0;

    /// <summary>The face to use for a style and what must be synthesized because no file for it exists.</summary>
    internal (Font face, bool fakeBold, bool fakeItalic) Resolve(bool bold, bool italic)
    {
        if (!bold && !italic) return (this, false, false);
        var v = Variants();
        if (bold && italic)
        {
            if (v[2] is { } bi) return (bi, false, false);
            if (v[0] is { } b) return (b, false, true);
            if (v[1] is { } i) return (i, true, false);
            return (this, true, true);
        }
        if (bold) return v[0] is { } b2 ? (b2, false, false) : (this, true, false);
        return v[1] is { } i2 ? (i2, false, false) : (this, false, true);
    }

    private Font?[] Variants()
    {
        lock (variantLock)
        {
            if (variants is not null) return variants;
            // "Family-Regular.ttf" has its styles beside it as "Family-Bold.ttf" and so on
            var dir = Path.GetDirectoryName(path) ?? ".";
            var stem = Path.GetFileNameWithoutExtension(path);
            var ext = Path.GetExtension(path);
            var family = stem.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase) ? stem[..^"-Regular".Length] : stem;
            Font? Sibling(string suffix)
            {
                var p = Path.Combine(dir, family + suffix + ext);
                if (!File.Exists(p) || string.Equals(Path.GetFullPath(p), path, StringComparison.Ordinal)) return null;
                try { return new Font(p); } catch (Exception) { return null; }
            }
            variants = new[] { Sibling("-Bold"), Sibling("-Italic"), Sibling("-BoldItalic") };
            return variants;
        }
    }

    private static Font? looseDefault;
    private static readonly object defaultLock = new();

    /// <summary>The bundled UI font, through the running world's content (each world keeps its own, and its content
    /// disposes it); by path, shared and never disposed here, when no world runs.</summary>
    public static Font Default
    {
        get
        {
            if (World.HasCurrent) return World.Current.ui.DefaultFont;
            lock (defaultLock)
            {
                if (looseDefault is { disposed: false }) return looseDefault;
                var root = ContentStore.Locate() ?? throw new ContentException("content folder not found for the default font");
                looseDefault = FromFile(Path.Combine(root, DefaultPath));
                looseDefault.assetPath = DefaultPath;
                return looseDefault;
            }
        }
    }

    public void Dispose()
    {
        lock (variantLock)
        {
            if (disposed) return;
            disposed = true;
            if (variants is not null) foreach (var v in variants) v?.Dispose();
        }
        shaper.Dispose(); face.Dispose(); blob.Dispose(); typeface.Dispose();
    }
}
