/*
 * Turns a string and its settings into lines of positioned glyphs. Shape does the costly work
 * once, at size 1: it splits the text into paragraphs, then into items of one style and script,
 * then by font, and stores runs of glyphs and the clusters that point into them. Break, Measure
 * and Build only scale those numbers, so best fit can try many sizes without shaping again. Layout
 * goes from Shape through Measure, if needed, to Build, while the preferred sizes stop at Measure.
 */
using System.Globalization;
using System.Numerics;
using HB = HarfBuzzSharp;

namespace Engine;

/// <summary>Shapes text with HarfBuzz and breaks it into lines. Pure computation: identical with and without a window.</summary>
public static class TextLayout
{
    /// <summary>
    /// Slack for rounding in summed floats, so text that just fills the box neither wraps nor fails
    /// the fit.
    /// </summary>
    private const float Eps = 0.01f;

    public static TextLayoutResult Layout(string text, TextSettings s)
    {
        text ??= "";
        // The whole text is shaped and broken into lines even when only a part is visible, so
        // words do not jump to another line while a text is being revealed.
        var shaped = Shape(text, s);
        int visible = shaped.plain.Length;
        if (s.visibleEnd >= 0 && s.visibleEnd < text.Length)
        {
            var baseStyle = new TextStyle(s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic, null, null);
            // visibleEnd counts in the tagged source but clusters count in plain text, so a second
            // parse converts it: with rich text on, "<b>Hi</b>" and visibleEnd 4 give "H", so
            // visible is 1.
            visible = Math.Min(visible, RichText.Parse(text, s.richText, baseStyle, s.visibleEnd).plain.Length);
        }
        int size = Math.Max(1, s.fontSize);
        if (s.bestFit)
        {
            // The two limits may come in either order, and sizes below 1 are raised to 1.
            int lo = Math.Max(1, Math.Min(s.minSize, s.maxSize)), hi = Math.Max(1, Math.Max(s.minSize, s.maxSize));
            size = lo;
            // Tries sizes from the largest down and takes the first that fits; if none does, the
            // smallest stays. Lines are broken anew at each size, since wrapping depends on it.
            for (int k = hi; k >= lo; k--)
            {
                var (w, h) = Measure(shaped, s, k, s.horizontalOverflow == HorizontalWrapMode.Wrap);
                if (w <= s.width + Eps && h <= s.height + Eps) { size = k; break; }
            }
        }
        return Build(shaped, s, size, visible);
    }

    /// <summary>Width of the widest line without wrapping, at the font size.</summary>
    public static float PreferredWidth(string text, TextSettings s) =>
        Measure(Shape(text ?? "", s), s, Math.Max(1, s.fontSize), false).width;

    /// <summary>Height of all lines when wrapped (if wrapping is on) in the box width, at the font size.</summary>
    public static float PreferredHeight(string text, TextSettings s) =>
        Measure(Shape(text ?? "", s), s, Math.Max(1, s.fontSize), s.horizontalOverflow == HorizontalWrapMode.Wrap).height;

    // ---- shaping ----

    private sealed class Run
    {
        /// <summary>
        /// The face that Resolve returned for the style, which is the one the glyph numbers belong
        /// to.
        /// </summary>
        public Font face = null!;
        public bool fakeBold, fakeItalic;
        public TextStyle style;
        public uint[] glyphs = Array.Empty<uint>();
        // per glyph at size 1
        public float[] advance = Array.Empty<float>(), offX = Array.Empty<float>(), offY = Array.Empty<float>();
        /// <summary>
        /// A size tag wins over the base size, so best fit does not shrink text that carries one.
        /// </summary>
        public float Size(int baseSize) => style.size ?? baseSize;
    }

    private struct Cluster
    {
        /// <summary>
        /// Both ranges exclude their end. The characters count in the whole plain text, run is an
        /// index into Shaped.runs, and the glyphs count within that run.
        /// </summary>
        public int charStart, charEnd, run, glyphStart, glyphEnd;
        public float advance; // at size 1
        public bool space, cjk, noBreakBefore, noBreakAfter;
    }

    private sealed class Shaped
    {
        public string plain = "";
        public readonly List<Run> runs = new();
        public readonly List<Cluster[]> paragraphs = new();
        /// <summary>
        /// Runs parallel to paragraphs. An empty paragraph has no cluster to tell its position, so
        /// Build reads it here.
        /// </summary>
        public readonly List<int> paragraphStarts = new();
        /// <summary>
        /// Sets the least height of a line, and the whole height of an empty one.
        /// </summary>
        public Font font = null!;
    }

    private static Shaped Shape(string text, TextSettings s)
    {
        var font = s.font ?? Font.Default;
        var baseStyle = new TextStyle(s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic, null, null);
        var (plain, spans) = RichText.Parse(text, s.richText, baseStyle);
        var shaped = new Shaped { plain = plain, font = font };
        if (plain.Length == 0) return shaped;
        // The spans are in order and cover the text, so this index only moves forward, across
        // paragraphs too.
        int pStart = 0, spanIndex = 0;
        using var buffer = new HB.Buffer();
        while (true)
        {
            int nl = plain.IndexOf('\n', pStart);
            // The newline belongs to no paragraph. A text ending in one gets a last, empty
            // paragraph: "a\n" has two.
            int pEnd = nl < 0 ? plain.Length : nl;
            var clusters = new List<Cluster>();
            // items: same style and same script, so each HarfBuzz buffer has one script
            int i = pStart;
            while (i < pEnd)
            {
                while (spans[spanIndex].start + spans[spanIndex].length <= i) spanIndex++;
                var span = spans[spanIndex];
                int limit = Math.Min(pEnd, span.start + span.length);
                // -1 until a character with a script of its own turns up. Neutral ones join the
                // item they stand in, so "abc, где" splits into "abc, " and "где".
                int script = -1, j = i;
                while (j < limit)
                {
                    int sc = ScriptOf(plain, j);
                    if (sc != 0) { if (script == -1) script = sc; else if (sc != script) break; }
                    // Steps over a surrogate pair as a whole, so an item does not end between its
                    // halves.
                    j += char.IsHighSurrogate(plain[j]) && j + 1 < limit ? 2 : 1;
                }
                ShapeWithFallback(shaped, clusters, buffer, font, span.style, plain, i, j, pStart, s.language);
                i = j;
            }
            for (int c = 0; c < clusters.Count; c++)
            {
                var cl = clusters[c];
                char ch = plain[cl.charStart];
                cl.space = ch is ' ' or '\t' or '\u3000';
                cl.cjk = IsCjk(plain, cl.charStart);
                // Closing marks may not start a line and opening brackets may not end one. Break
                // reads both flags only where it considers a break beside a CJK cluster.
                cl.noBreakBefore = "、。，．・：；？！）」』】〕〉》ー…,.!?:;)]}%".IndexOf(ch) >= 0;
                cl.noBreakAfter = "（「『【〔〈《([{".IndexOf(ch) >= 0;
                clusters[c] = cl;
            }
            shaped.paragraphs.Add(clusters.ToArray());
            shaped.paragraphStarts.Add(pStart);
            if (nl < 0) break;
            pStart = nl + 1;
        }
        return shaped;
    }

    /// <summary>Shapes an item in pieces, each with the first font of the fallback chain that has its clusters.</summary>
    private static void ShapeWithFallback(Shaped shaped, List<Cluster> clusters, HB.Buffer buffer, Font font, TextStyle style, string plain, int start, int end, int pStart, string? language)
    {
        int i = start;
        Font? pieceFont = null;
        int pieceStart = start;
        while (i < end)
        {
            // At least 1, so the loop moves on. The element is cut off at the end of the item.
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(plain.AsSpan(i, end - i)));
            var f = FontFallback.Pick(font, plain.AsSpan(i, len), language);
            // Neighbours with the same font stay in one piece and are shaped together; a change of
            // font ends the piece before this element.
            if (pieceFont is not null && !ReferenceEquals(f, pieceFont))
            {
                ShapeItem(shaped, clusters, buffer, pieceFont, style, plain, pieceStart, i, pStart);
                pieceStart = i;
            }
            pieceFont = f;
            i += len;
        }
        if (pieceFont is not null) ShapeItem(shaped, clusters, buffer, pieceFont, style, plain, pieceStart, end, pStart);
    }

    private static void ShapeItem(Shaped shaped, List<Cluster> clusters, HB.Buffer buffer, Font font, TextStyle style, string plain, int start, int end, int pStart)
    {
        var (face, fakeBold, fakeItalic) = font.Resolve(style.bold, style.italic);
        // One buffer serves the whole text, so the glyphs of the previous piece have to go first.
        buffer.ClearContents();
        // the whole paragraph as context, so joining and marks see their neighbours
        buffer.AddUtf16(plain.AsSpan(pStart), start - pStart, end - start);
        // Set before the guess, which fills in only what is still unset, here script and language.
        // Left to right also makes cluster values rise with the glyphs, as the loop below needs to
        // find where each cluster ends.
        buffer.Direction = HB.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        face.shaper.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var pos = buffer.GlyphPositions;
        // Font units to size 1: an advance of 600 with 1000 units per em is stored as 0.6 and
        // gives 12 at size 20.
        float inv = 1f / face.unitsPerEm;
        var run = new Run
        {
            face = face, fakeBold = fakeBold, fakeItalic = fakeItalic, style = style,
            glyphs = new uint[infos.Length], advance = new float[infos.Length], offX = new float[infos.Length], offY = new float[infos.Length],
        };
        int runIndex = shaped.runs.Count;
        shaped.runs.Add(run);
        for (int g = 0; g < infos.Length; g++)
        {
            run.glyphs[g] = infos[g].Codepoint;
            run.advance[g] = pos[g].XAdvance * inv;
            run.offX[g] = pos[g].XOffset * inv;
            run.offY[g] = pos[g].YOffset * inv;
            // HarfBuzz counts from the start of the span it was given, which is the paragraph, so
            // its start is added back.
            int ch = (int)infos[g].Cluster + pStart;
            // Glyphs with the same cluster value, such as a base and its mark, form one cluster
            // that a line break cannot split.
            if (clusters.Count > 0 && clusters[^1].run == runIndex && clusters[^1].charStart == ch)
            {
                var c = clusters[^1]; c.glyphEnd = g + 1; c.advance += run.advance[g]; clusters[^1] = c;
            }
            else
            {
                // A cluster ends where the next one starts; until then it reaches to the end of
                // the piece, which is right for the last. A ligature of two characters thus covers
                // both.
                if (clusters.Count > 0 && clusters[^1].run == runIndex) { var p = clusters[^1]; p.charEnd = ch; clusters[^1] = p; }
                clusters.Add(new Cluster { charStart = ch, charEnd = end, run = runIndex, glyphStart = g, glyphEnd = g + 1, advance = run.advance[g] });
            }
        }
    }

    /// <summary>0 for characters that take the script of their neighbours (spaces, digits, punctuation, marks).</summary>
    private static int ScriptOf(string s, int i)
    {
        char c = s[i];
        // These high surrogates cover U+20000 to U+2FFFF, the supplementary Han characters; other
        // pairs, emoji among them, count as neutral.
        if (char.IsSurrogate(c)) return char.IsHighSurrogate(c) && c >= '\uD840' && c <= '\uD87F' ? 5 : 0;
        var cat = char.GetUnicodeCategory(c);
        if (cat is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter)) return 0;
        if (c < 0x0370 || (c >= 0x1E00 && c <= 0x1EFF)) return 1;      // Latin, Vietnamese
        if (c < 0x0400) return 2;                                       // Greek
        if (c < 0x0530) return 3;                                       // Cyrillic
        if (c >= 0x0D80 && c <= 0x0DFF) return 4;                       // Sinhala
        if (IsCjk(s, i)) return 5;
        // Other letters are grouped by blocks of 128 code points. Adding 16 keeps clear of the
        // numbers above: Hebrew U+05D0 gives 16 + 11 = 27.
        return 16 + (c >> 7);
    }

    private static bool IsCjk(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c)) return c >= '\uD840' && c <= '\uD87F';
        // Also takes in Hangul, CJK punctuation and the full and half width forms, so lines may
        // break beside those without a space.
        return (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
            || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x3000 && c <= 0x303F);
    }

    // ---- line breaking ----

    private static float Width(Shaped sh, in Cluster c, int size) => c.advance * sh.runs[c.run].Size(size);

    /// <summary>Lines of a paragraph as cluster ranges [start, end).</summary>
    private static List<(int start, int end)> Break(Shaped sh, Cluster[] cl, int size, bool wrap, float width)
    {
        var lines = new List<(int, int)>();
        int lineStart = 0;
        // An empty paragraph still gives one line, so a blank line takes up height.
        if (cl.Length == 0) { lines.Add((0, 0)); return lines; }
        float pos = 0; int lastBreak = -1;
        for (int k = 0; k < cl.Length; k++)
        {
            float w = Width(sh, cl[k], size);
            // A space does not wrap by itself: it may hang past the edge, and the line can break
            // after it.
            if (cl[k].space) { pos += w; lastBreak = k + 1; continue; }
            if (!wrap) { pos += w; continue; }
            // CJK text needs no spaces to break, so a break before this cluster is allowed if
            // either side is CJK. After a space the break is already noted.
            if (k > lineStart && (cl[k].cjk || cl[k - 1].cjk) && !cl[k - 1].space && !cl[k].noBreakBefore && !cl[k - 1].noBreakAfter) lastBreak = k;
            // The first cluster of a line is accepted even if it is too wide, so each line holds
            // something and the loop ends.
            if (k > lineStart && pos + w > width + Eps)
            {
                // Without a break point the word is split right here.
                int at = lastBreak > lineStart ? lastBreak : k;
                lines.Add((lineStart, at));
                lineStart = at; pos = 0; lastBreak = -1;
                // Goes back so that the clusters after the break are measured again on the new
                // line. With width 5 and clusters 1 wide, "aaa bbb" overflows at the second b,
                // ends the line at 4 and restarts with the first b.
                k = at - 1;
                continue;
            }
            pos += w;
        }
        lines.Add((lineStart, cl.Length));
        return lines;
    }

    /// <summary>
    /// Leaves out trailing spaces, so they affect neither the fit nor the alignment; leading ones
    /// count.
    /// </summary>
    private static float VisibleWidth(Shaped sh, Cluster[] cl, int a, int b, int size)
    {
        while (b > a && cl[b - 1].space) b--;
        float w = 0;
        for (int k = a; k < b; k++) w += Width(sh, cl[k], size);
        return w;
    }

    /// <summary>
    /// Starts from the text's own font at the base size, so a larger tag or a taller fallback font
    /// can raise a line, but a small one does not lower it.
    /// </summary>
    private static float LineHeight(Shaped sh, Cluster[] cl, int a, int b, int size, out float ascent)
    {
        float h = sh.font.lineHeight * size; ascent = sh.font.ascent * size;
        for (int k = a; k < b; k++)
        {
            var r = sh.runs[cl[k].run];
            float rs = r.Size(size);
            h = Math.Max(h, r.face.lineHeight * rs);
            ascent = Math.Max(ascent, r.face.ascent * rs);
        }
        return h;
    }

    /// <summary>
    /// Adds up lines the same way as Build, so a size that fits here also fits there.
    /// </summary>
    private static (float width, float height) Measure(Shaped sh, TextSettings s, int size, bool wrap)
    {
        float maxW = 0, h = 0;
        if (sh.plain.Length == 0) return (0, 0);
        foreach (var cl in sh.paragraphs)
            foreach (var (a, b) in Break(sh, cl, size, wrap, s.width))
            {
                maxW = Math.Max(maxW, VisibleWidth(sh, cl, a, b, size));
                h += LineHeight(sh, cl, a, b, size, out _) * s.lineSpacing;
            }
        return (maxW, h);
    }

    private static TextLayoutResult Build(Shaped sh, TextSettings s, int size, int visible)
    {
        var result = new TextLayoutResult { plainText = sh.plain, visibleLength = visible, fontSize = size, boxWidth = s.width, boxHeight = s.height };
        if (sh.plain.Length == 0) return result;
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        float y = 0;
        // The break on truncation leaves only the inner loop; the test here stops the remaining
        // paragraphs.
        for (int p = 0; p < sh.paragraphs.Count && !result.truncated; p++)
        {
            var cl = sh.paragraphs[p];
            foreach (var (a, b) in Break(sh, cl, size, wrap, s.width))
            {
                float lh = LineHeight(sh, cl, a, b, size, out float asc) * s.lineSpacing;
                // A line that does not fit is dropped whole with all that follows, even if it is
                // the first. It adds nothing to the result's height.
                if (s.verticalOverflow == VerticalWrapMode.Truncate && y + lh > s.height + Eps) { result.truncated = true; break; }
                // Line spacing scales the height but not the ascent, so extra room falls below the
                // letters.
                var line = new TextLine { top = y, height = lh, baseline = y + asc };
                line.start = a < cl.Length ? cl[a].charStart : sh.paragraphStarts[p];
                // The length includes trailing spaces, although the runs are built without them.
                line.length = (b > a ? cl[b - 1].charEnd : line.start) - line.start;
                int vb = b;
                while (vb > a && cl[vb - 1].space) vb--;
                line.width = VisibleWidth(sh, cl, a, b, size);
                // The remainder picks the column and the quotient below picks the row: alignment 5
                // gives 2 / 2 = 1, the right edge, and 1 / 2 = 0.5, the middle. A line wider than
                // the box gets a negative x unless it is in the first column.
                float h = (int)s.alignment % 3 / 2f;
                line.x = (s.width - line.width) * h;
                AddRuns(sh, cl, a, vb, size, line, visible);
                result.lines.Add(line);
                result.width = Math.Max(result.width, line.width);
                y += lh;
            }
        }
        result.height = y;
        float v = (int)s.alignment / 3 / 2f;
        // The total height is known only now, so lines are laid from 0 and moved afterwards. The
        // glyph positions are already absolute and must move along with the baselines.
        float dy = (s.height - y) * v;
        if (dy != 0)
            foreach (var line in result.lines)
            {
                line.top += dy; line.baseline += dy;
                foreach (var r in line.runs) for (int g = 0; g < r.positions.Length; g++) r.positions[g].Y += dy;
            }
        return result;
    }

    private static void AddRuns(Shaped sh, Cluster[] cl, int a, int b, int size, TextLine line, int visible)
    {
        float x = line.x;
        int k = a;
        // hidden clusters keep their room but get no glyphs
        while (b > a && cl[b - 1].charStart >= visible) b--;
        while (k < b)
        {
            // Wrapping can cut a run in two, so this takes only the stretch of it that lies on
            // this line.
            int runIndex = cl[k].run, e = k;
            while (e < b && cl[e].run == runIndex) e++;
            var src = sh.runs[runIndex];
            float rs = src.Size(size);
            int g0 = cl[k].glyphStart, g1 = cl[e - 1].glyphEnd;
            var run = new TextGlyphRun
            {
                font = src.face, fakeBold = src.fakeBold, fakeItalic = src.fakeItalic, size = rs, color = src.style.color,
                glyphs = new ushort[g1 - g0], positions = new Vector2[g1 - g0],
                start = cl[k].charStart, length = cl[e - 1].charEnd - cl[k].charStart, x = x,
            };
            for (int g = g0; g < g1; g++)
            {
                run.glyphs[g - g0] = (ushort)src.glyphs[g];
                // Offsets shift the glyph but not the pen. HarfBuzz has y pointing up and the box
                // has it pointing down, hence the minus.
                run.positions[g - g0] = new Vector2(x + src.offX[g] * rs, line.baseline - src.offY[g] * rs);
                x += src.advance[g] * rs;
            }
            run.width = x - run.x;
            line.runs.Add(run);
            k = e;
        }
    }
}
