using System.Numerics;
using HB = HarfBuzzSharp;

namespace Engine;

/// <summary>Glyphs of one style on one line, positioned in the box (origin top-left, y down, y on the baseline).</summary>
public sealed class TextGlyphRun
{
    public Font font = null!;
    public bool fakeBold, fakeItalic;
    public float size;
    /// <summary>The rich-text colour, or null for the text's own colour.</summary>
    public Color32? color;
    public ushort[] glyphs = Array.Empty<ushort>();
    public Vector2[] positions = Array.Empty<Vector2>();
    /// <summary>Source range in the plain text.</summary>
    public int start, length;
    public float x, width;
}
