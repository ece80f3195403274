using HB = HarfBuzzSharp;

namespace Engine;

public sealed class TextLayoutResult
{
    public readonly List<TextLine> lines = new();
    /// <summary>The text without its tags.</summary>
    public string plainText = "";
    /// <summary>How much of <see cref="plainText"/> has glyphs placed (the rest is laid out but hidden).</summary>
    public int visibleLength;
    /// <summary>The size used: the font size, or the one best fit chose.</summary>
    public int fontSize;
    /// <summary>Width of the widest kept line and height of the kept lines.</summary>
    public float width, height;
    public float boxWidth, boxHeight;
    /// <summary>Whether vertical truncation dropped lines.</summary>
    public bool truncated;
    public int glyphCount => lines.Sum(l => l.runs.Sum(r => r.glyphs.Length));
}

public sealed class TextLine
{
    public readonly List<TextGlyphRun> runs = new();
    /// <summary>Range in the plain text, trailing spaces included.</summary>
    public int start, length;
    public float x, top, baseline, width, height;
}
