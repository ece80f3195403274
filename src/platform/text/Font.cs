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

    private Font(string path, string rel)
    {
        this.path = Path.GetFullPath(path);
        var bytes = ContentFiles.ReadBytes(this.path, rel);
        // Skia and HarfBuzz take a cut-off file without a word and draw nothing from the missing tables
        if (FontFault(bytes) is string fault) throw new ContentException($"{rel}: {fault}");
        using (var data = SKData.CreateCopy(bytes))
            typeface = SKTypeface.FromData(data) ?? throw new ContentException($"{rel}: not a font Skia can read");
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

    /// <summary>Loads a .ttf or .otf file; <paramref name="rel"/> names it in errors (default: the path). Safe on a loading thread.</summary>
    public static Font FromFile(string path, string? rel = null)
    {
        if (!File.Exists(path)) throw new ContentException($"font file '{rel ?? path}' not found");
        return new Font(path, rel ?? path);
    }

    /// <summary>Why a font file's table directory is broken (not a font, a table past the end, no cmap), or null.</summary>
    internal static string? FontFault(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return "not a font (too short for a font header)";
        uint tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b);
        int dir = 0;
        if (tag == 0x74746366) // 'ttcf': a collection; its first face is the one read
        {
            if (b.Length < 16) return "truncated font collection header";
            long first = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[12..]);
            if (first + 12 > b.Length) return "truncated font: the first face lies past the end of the file";
            dir = (int)first;
            tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[dir..]);
        }
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return "not a TrueType or OpenType font (unknown header)";
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(b[(dir + 4)..]);
        if (dir + 12L + tables * 16L > b.Length) return $"truncated font: the file ends inside its table directory ({tables} tables)";
        bool cmap = false;
        for (int i = 0; i < tables; i++)
        {
            var rec = b.Slice(dir + 12 + i * 16, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            string name = System.Text.Encoding.ASCII.GetString(rec[..4]);
            if (offset + length > b.Length) return $"truncated font: table '{name}' ends at byte {offset + length}, the file has {b.Length}";
            cmap |= name == "cmap";
        }
        return cmap ? null : "not a usable font: it has no 'cmap' table";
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
                var rel = assetPath.Length > 0 ? $"{Path.GetDirectoryName(assetPath)?.Replace('\\', '/')}/{Path.GetFileName(p)}".TrimStart('/') : p;
                try { return new Font(p, rel); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // the style is drawn synthesized instead, but a broken file beside the font is a fault to hear about
                    Log.Error(e is ContentException ? $"Font: {e.Message}; the style is synthesized instead" : $"Font: {rel}: cannot be read ({e.Message}); the style is synthesized instead");
                    return null;
                }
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
                looseDefault = FromFile(Path.Combine(root, DefaultPath), DefaultPath);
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
