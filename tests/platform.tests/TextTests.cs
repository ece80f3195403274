/*
 * Follows text from string to pixels. TextLayout strips the tags and breaks the text into lines of
 * glyph runs, TextRaster draws a layout into a cached bitmap, and the Text component keeps its own
 * layout until something it depends on changes. Expected sizes are mostly derived from the font's
 * line height or from another layout, not written in as numbers. Many tests run with no world at
 * all; those about ownership and caching create one, because fonts and bitmaps then belong to that
 * world and go with it.
 */
using System.Numerics;
using System.Text;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class TextTests
{
    /// <summary>
    /// Read afresh on each use and not stored: the default font differs from world to world, and a
    /// world's font is disposed along with it.
    /// </summary>
    private static Font F => Font.Default;

    private static TextSettings Box(float w, float h, int size = 20) => new(font: F, fontSize: size, width: w, height: h);

    /// <summary>
    /// A line's start and length index plainText, from which valid tags are already gone, so they
    /// must not be applied to the input string.
    /// </summary>
    private static string LineText(TextLayoutResult r, TextLine l) => r.plainText.Substring(l.start, l.length);

    [Fact]
    public void WrappingMeasuresAndBreaksLines()
    {
        const string sentence = "The quick brown fox jumps over the lazy dog near the river bank";
        var wide = TextLayout.Layout(sentence, Box(2000, 500));
        var narrow = TextLayout.Layout(sentence, Box(150, 500));
        Assert.Single(wide.lines);
        Assert.True(narrow.lines.Count >= 4, $"{narrow.lines.Count} lines");
        // The extra 0.01 allows for float rounding when advances are added up.
        Assert.All(narrow.lines, l => Assert.True(l.width <= 150.01f, $"line {l.width} wide"));
        // breaks fall at spaces: every line is whole words and nothing is lost
        Assert.Equal(sentence, string.Concat(narrow.lines.Select(l => LineText(narrow, l))));
        // The space at a break stays at the end of its line, which is why joining the lines gives
        // back the sentence. The last line ends with a word, so it is left out.
        Assert.All(narrow.lines.SkipLast(1), l => Assert.EndsWith(" ", LineText(narrow, l)));

        // PreferredWidth ignores the box width and measures the text unwrapped, while
        // PreferredHeight below wraps to it. The same 150 box therefore gives the full width but
        // at least four lines of height.
        float pw = TextLayout.PreferredWidth(sentence, Box(150, 500));
        Assert.Equal(wide.lines[0].width, pw, 2);
        Assert.True(pw > 150);
        float hWide = TextLayout.PreferredHeight(sentence, Box(2000, 500));
        float hNarrow = TextLayout.PreferredHeight(sentence, Box(150, 500));
        Assert.Equal(F.lineHeight * 20, hWide, 2);
        Assert.True(hNarrow >= 4 * hWide - 0.01f, $"{hNarrow} vs {hWide}");
        // no wrap keeps one line whatever the box
        Assert.Single(TextLayout.Layout(sentence, Box(150, 500) with { horizontalOverflow = HorizontalWrapMode.Overflow }).lines);
        // explicit line breaks
        var paragraphs = TextLayout.Layout("one\n<b>two</b>\n", Box(2000, 500));
        // The line break characters belong to no line, and a break at the very end opens a last,
        // empty line.
        Assert.Equal(new[] { "one", "two", "" }, paragraphs.lines.Select(l => LineText(paragraphs, l)));
        // Lines stack without a gap: each top is the previous top plus its height.
        Assert.Equal(paragraphs.lines[0].top + paragraphs.lines[0].height, paragraphs.lines[1].top, 3);
    }

    [Fact]
    public void WordLongerThanTheLineBreaksByCharacters()
    {
        const string word = "Supercalifragilisticexpialidocious";
        var r = TextLayout.Layout("a " + word, Box(80, 1000));
        // The long word does not fill up the space left after "a ". It starts on a line of its own
        // and is only then cut by characters.
        Assert.Equal("a ", LineText(r, r.lines[0]));
        Assert.True(r.lines.Count >= 4);
        Assert.All(r.lines, l => Assert.True(l.width <= 80.01f && l.width > 0));
        Assert.Equal("a " + word, string.Concat(r.lines.Select(l => LineText(r, l))));
    }

    [Fact]
    public void CjkBreaksBetweenCharactersButNotBeforeClosingPunctuation()
    {
        const string s = "日本語の文章です。改行できます";
        var r = TextLayout.Layout(s, Box(100, 1000));
        Assert.True(r.lines.Count > 1);
        Assert.Equal(s, string.Concat(r.lines.Select(l => LineText(r, l))));
        // A line may not begin with the full stop. The first line is skipped because it starts
        // where the text does, not at a break.
        Assert.All(r.lines.Skip(1), l => Assert.NotEqual('。', r.plainText[l.start]));
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        const string s = "Settings and options";
        var probe = Box(1000, 1000, 30);
        float w30 = TextLayout.PreferredWidth(s, probe);
        // The box is one unit wider than the text at size 30. Size 31 would need about w30 / 30
        // more, which is over one unit for a text this long, so 30 is the only right answer. The
        // height of 200 keeps width as the deciding limit.
        var fit = probe with { bestFit = true, minSize = 10, maxSize = 60, width = w30 + 1, height = 200, horizontalOverflow = HorizontalWrapMode.Overflow };
        var r = TextLayout.Layout(s, fit);
        Assert.Equal(30, r.fontSize);
        Assert.Single(r.lines);

        // wrapping on: the largest size whose wrapped lines fit the height
        var wrapFit = Box(200, 90) with { bestFit = true, minSize = 8, maxSize = 80 };
        var rw = TextLayout.Layout("Press any key to continue the game", wrapFit);
        Assert.True(rw.height <= 90.01f && rw.width <= 200.01f);
        // One size up must fail to fit, or the search stopped too early. Overflow is needed here,
        // because truncation would drop the lines that do not fit and make the height look fine.
        var bigger = TextLayout.Layout("Press any key to continue the game", wrapFit with { bestFit = false, fontSize = rw.fontSize + 1, verticalOverflow = VerticalWrapMode.Overflow });
        Assert.True(bigger.height > 90 || bigger.width > 200, $"size {rw.fontSize + 1} also fits");

        // When no size fits, the result is minSize and not zero or an empty layout. With room to
        // spare it stops at maxSize.
        var none = TextLayout.Layout(s, fit with { width = 5, height = 5 });
        Assert.Equal(10, none.fontSize);
        var roomy = TextLayout.Layout(s, fit with { width = 5000, height = 5000 });
        Assert.Equal(60, roomy.fontSize);
    }

    /// <summary>
    /// An unknown name, a tag left open, a close without an open and a bad colour value are all
    /// shown as typed. With richText off, even valid tags are.
    /// </summary>
    [Theory]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<b>open", "<b>open")]
    [InlineData("close</i>", "close</i>")]
    [InlineData("<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad</color>")]
    [InlineData("<b><i>a</i></b>", "a")]
    [InlineData("x < y > z", "x < y > z")]
    [InlineData("<size=30>big</size> small", "big small")]
    public void RichTextTagsAreRemovedOnlyWhenValidAndClosed(string input, string shown)
    {
        Assert.Equal(shown, TextLayout.Layout(input, Box(2000, 500)).plainText);
        Assert.Equal(input, TextLayout.Layout(input, Box(2000, 500) with { richText = false }).plainText);
    }

    [Fact]
    public void RichTextRunsCarryColourStyleAndSize()
    {
        var r = TextLayout.Layout("<color=#FF000080>red</color> <b>bold <color=blue>blue</color></b> <size=40>big</size>", Box(2000, 500));
        var runs = r.lines.Single().runs;
        string Of(TextGlyphRun run) => r.plainText.Substring(run.start, run.length);
        var red = runs.Single(x => Of(x) == "red");
        // The last two hex digits are alpha: 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), red.color);
        var blue = runs.Single(x => Of(x) == "blue");
        Assert.Equal(new Color32(0, 0, 255, 255), blue.color);
        // The colour tag is nested inside the bold one, so its run has to carry both. Bold shows
        // as a different font file, not as a flag on the run.
        Assert.Contains("Bold", blue.font.path);
        Assert.Contains("Bold", runs.Single(x => Of(x).StartsWith("bold")).font.path);
        // A null colour means no tag set one, which leaves the run to the base colour given when
        // it is drawn.
        Assert.Null(runs.First(x => Of(x).StartsWith("bold")).color);
        Assert.Equal(40, runs.Single(x => Of(x) == "big").size);
        Assert.Equal(20, red.size);
        // the big run makes the line taller
        Assert.Equal(F.lineHeight * 40, r.lines[0].height, 2);
    }

    [Fact]
    public void VerticalTruncateDropsLinesThatDoNotFit()
    {
        float lh = F.lineHeight * 20;
        // Room for two and a half lines: the third is dropped whole, not cut through the middle.
        var s = Box(500, lh * 2.5f);
        var cut = TextLayout.Layout("one\ntwo\nthree", s);
        Assert.Equal(2, cut.lines.Count);
        Assert.True(cut.truncated);
        var all = TextLayout.Layout("one\ntwo\nthree", s with { verticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, all.lines.Count);
        Assert.True(all.height > s.height);
        // The rule holds for the first line too, so a box half a line high shows nothing.
        Assert.Empty(TextLayout.Layout("one", Box(500, lh * 0.5f)).lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesLinesInTheBox(TextAnchor anchor, float hx, float vy)
    {
        var r = TextLayout.Layout("Hello", Box(300, 200) with { alignment = anchor });
        var l = r.lines.Single();
        Assert.Equal((300 - l.width) * hx, l.x, 2);
        Assert.Equal((200 - l.height) * vy, l.top, 2);
        // Glyph positions are measured from the box, not from the line, so the first one already
        // includes the line's x.
        Assert.Equal(l.x, l.runs[0].positions[0].X, 1);
    }

    [Fact]
    public void ScriptsShapeWithTheirMarks()
    {
        const string vietnamese = "Tiếng Việt có dấu";
        string decomposed = vietnamese.Normalize(NormalizationForm.FormD);
        // Guards the test itself: were the literal already in decomposed form, the two layouts
        // below would compare a string with itself.
        Assert.NotEqual(vietnamese.Length, decomposed.Length);
        var composed = TextLayout.Layout(vietnamese, Box(2000, 500));
        var marks = TextLayout.Layout(decomposed, Box(2000, 500));
        // Glyph 0 is what a font shows for a character it lacks, so finding none means each
        // character was covered.
        Assert.All(new[] { composed, marks, TextLayout.Layout("Привет, мир", Box(2000, 500)) },
            r => Assert.DoesNotContain(r.lines.SelectMany(l => l.runs).SelectMany(x => x.glyphs), g => g == 0));
        // the combining marks sit on their letters: no extra advance, fewer glyphs than characters
        Assert.Equal(composed.width, marks.width, 1);
        Assert.True(marks.glyphCount < decomposed.Length, $"{marks.glyphCount} glyphs for {decomposed.Length} chars");
        // a letter and its marks never split, even when breaking by characters
        var narrow = TextLayout.Layout(decomposed, Box(12, 5000));
        // The box is so narrow that lines break inside words, which gives a mark many chances to
        // be parted from its letter. A line starting with a mark would show that.
        foreach (var l in narrow.lines.Skip(1))
            Assert.False(char.GetUnicodeCategory(narrow.plainText[l.start]) == System.Globalization.UnicodeCategory.NonSpacingMark);
    }

    [Fact]
    public void RasterHasCoverageInBoundsAndIsCached()
    {
        var s = Box(300, 100) with { alignment = TextAnchor.MiddleCenter };
        const string t = "Hello <color=#FF0000>red</color>";
        var layout = TextLayout.Layout(t, s);
        var rgb = new Color32(10, 200, 30, 255);
        var bmp = TextRaster.Get(t, s, 2f, rgb, layout)!;
        Assert.NotNull(bmp);
        Assert.Equal(bmp.width * bmp.height * 4, bmp.pixels.Length);
        // the ink lies within the lines, drawn at twice the canvas size
        float left = layout.lines[0].x, right = left + layout.width, top = layout.lines[0].top, bottom = top + layout.height;
        // offset and size are in canvas units, whereas width and height count pixels, here two per
        // unit. The few units of slack leave room for soft edges and glyphs that reach past their
        // advance.
        Assert.InRange(bmp.offset.X, left - 3, left + 3);
        Assert.InRange(bmp.offset.Y, top - 2, bottom);
        Assert.InRange(bmp.offset.X + bmp.size.X, right - 3, right + 4);
        Assert.InRange(bmp.width, (int)(layout.width * 2) - 6, (int)(layout.width * 2) + 10);
        int covered = 0, reds = 0, greens = 0;
        for (int i = 0; i < bmp.pixels.Length; i += 4)
        {
            // Edge pixels are only partly covered, so the colour is judged on nearly solid ones
            // alone.
            if (bmp.pixels[i + 3] < 200) continue;
            covered++;
            var (r, g, b) = (bmp.pixels[i], bmp.pixels[i + 1], bmp.pixels[i + 2]);
            if (r > 240 && g < 15 && b < 15) reds++;
            else if (Math.Abs(r - 10) <= 3 && Math.Abs(g - 200) <= 3 && Math.Abs(b - 30) <= 3) greens++;
        }
        Assert.True(covered > 50);
        // Each solid pixel must be one of the two colours. A third would mean that the runs blend
        // or that a channel is swapped.
        Assert.Equal(covered, reds + greens);
        Assert.True(reds > 10 && greens > 10, $"{reds} red, {greens} base");
        // left half is the base colour, the red run is to the right
        Assert.Same(bmp, TextRaster.Get(t, s, 2f, rgb));
        // Scale and colour are part of the cache key. The layout is not: the call above leaves it
        // out and still gets the same bitmap.
        Assert.NotSame(bmp, TextRaster.Get(t, s, 1f, rgb));
        Assert.NotSame(bmp, TextRaster.Get(t, s, 2f, new Color32(0, 0, 0, 255)));
        // Blank text has no ink and gives null, so callers have to expect that.
        Assert.Null(TextRaster.Get("   ", s, 2f, rgb));
    }

    [Fact]
    public void RasterCacheIsBounded()
    {
        var cache = new TextRasterCache(null) { capacity = 4 };
        var s = Box(300, 100);
        var white = new Color32(255, 255, 255, 255);
        var first = cache.Get("a0", s, 1f, white);
        // Ten texts go through four places, which pushes out a0 as the oldest and keeps a9. Asking
        // for a0 again therefore has to draw a new bitmap.
        for (int i = 1; i < 10; i++) cache.Get("a" + i, s, 1f, white);
        Assert.Equal(4, cache.Count);
        Assert.NotSame(first, cache.Get("a0", s, 1f, white));
        Assert.Same(cache.Get("a9", s, 1f, white), cache.Get("a9", s, 1f, white));
    }

    /// <summary>
    /// Counts the calls instead of setting a flag, so that a second Dispose would show up as well.
    /// </summary>
    private sealed class GpuCopy : IDisposable { public int disposed; public void Dispose() => disposed++; }

    [Fact]
    public void EachWorldKeepsItsOwnBitmapsAndFont()
    {
        var s = new TextSettings(width: 300, height: 100); // no font: each world's default
        var white = new Color32(255, 255, 255, 255);
        TextBitmap a; Font fontA;
        using (var hw = new HeadlessWorld())
        {
            a = TextRaster.Get("Hello", s, 1f, white)!;
            fontA = Font.Default;
            Assert.Same(a, TextRaster.Get("Hello", s, 1f, white));
            Assert.Equal(1, hw.world.ui.rasters.Count);
        }
        // Disposing the world disposes its default font, so nothing may keep that font for later
        // use.
        Assert.True(fontA.disposed);
        using (var hw = new HeadlessWorld())
        {
            // The key is the same as in the first world, yet the cache starts empty, because
            // CachedCount and Get work on the current world's cache.
            Assert.Equal(0, TextRaster.CachedCount);
            var b = TextRaster.Get("Hello", s, 1f, white)!;
            Assert.NotSame(a, b);
            // Font.Default has to give the new world a live font, not the one disposed with the
            // previous world.
            Assert.False(Font.Default.disposed);
            Assert.Contains(b.pixels, p => p != 0);
        }
        Assert.NotSame(a, TextRaster.Get("Hello", s, 1f, white)); // without a world: the shared cache
    }

    [Fact]
    public void DroppedBitmapsLoseTheirGpuCopyOnTheWorldsNextFrame()
    {
        using var hw = new HeadlessWorld();
        // With room for one bitmap, each new text drops the one before it.
        hw.world.ui.rasters.capacity = 1;
        var s = new TextSettings(width: 300, height: 100);
        var white = new Color32(255, 255, 255, 255);
        var gpu = new GpuCopy();
        // Stands in for the copy a renderer would attach, so the test can see when it is released.
        TextRaster.Get("one", s, 1f, white)!.texture.gpuHandle = gpu;
        TextRaster.Get("two", s, 1f, white);   // drops "one": it may still be queued for this frame
        TextRaster.Get("three", s, 1f, white);
        // "one" has been dropped by now, but its copy must survive until the frame is over.
        // Disposing it on eviction would pull it from under a draw already queued.
        Assert.Equal(0, gpu.disposed);
        hw.Step();
        TextRaster.Get("four", s, 1f, white);
        // Exactly one: released after the frame, and not a second time by the later eviction.
        Assert.Equal(1, gpu.disposed);
    }

    [Fact]
    public void TextComponentCachesItsLayoutUntilAFieldOrTheRectChanges()
    {
        using var hw = new HeadlessWorld();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Label");
        go.transform.SetParent(canvas.transform, false);
        var text = go.AddComponent<Text>();
        text.rectTransform.sizeDelta = new Vector2(200, 100);
        text.text = "Continue the journey";
        text.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal("fonts/NotoSans-Regular.ttf", text.Settings().font!.assetPath);
        // The component's font is the instance the world's content already holds, not a second
        // load of the same file.
        Assert.Same(hw.world.content.Load<Font>("fonts/NotoSans-Regular.ttf"), text.Settings().font);

        var a = text.GetLayout();
        Assert.Same(a, text.GetLayout());
        text.fontSize = 30;
        var b = text.GetLayout();
        Assert.NotSame(a, b);
        Assert.Equal(30, b.fontSize);
        // The size belongs to the RectTransform and not to the Text, so the component has to
        // notice a change made outside its own fields.
        text.rectTransform.sizeDelta = new Vector2(120, 100);
        var c = text.GetLayout();
        Assert.NotSame(b, c);
        Assert.Equal(120, c.boxWidth);
        Assert.True(c.lines.Count > b.lines.Count, $"{c.lines.Count} vs {b.lines.Count}");
        // Assigning the text it already has must keep the layout, so code may set a label each
        // frame without paying for a new one.
        text.text = "Continue the journey";
        Assert.Same(c, text.GetLayout());
        text.text = "Other";
        Assert.NotSame(c, text.GetLayout());

        text.text = "Continue the journey";
        // the unwrapped width: wider than the 120 box, and the width of its one line in a box that holds it
        float preferred = text.preferredWidth;
        Assert.InRange(preferred, 250f, 330f);   // 20 characters at size 30
        // The height still depends on the box, unlike the width: it matches c, which was laid out
        // with this text, size and width.
        Assert.Equal(c.height, text.preferredHeight, 3);
        text.rectTransform.sizeDelta = new Vector2(1000, 100);
        Assert.Equal(preferred, text.preferredWidth, 3);
        Assert.Equal(preferred, text.GetLayout().lines.Single().width, 2);
        text.fontSize = 60;
        // Twice the font size gives twice the width. The comparison is to whole units because
        // doubling also doubles the rounding.
        Assert.Equal(2 * preferred, text.preferredWidth, 0);
        text.fontSize = 30;
        text.rectTransform.sizeDelta = new Vector2(120, 100);
        var bmp = text.GetRaster(1.5f)!;
        Assert.Same(bmp, text.GetRaster(1.5f));
        Assert.Equal(1.5f, bmp.scale);
    }

    [Fact]
    public void LayoutIsTheSameWithoutAWorld()
    {
        const string t = "Nela waits by the door. <b>Go</b>";
        var loose = TextLayout.Layout(t, new TextSettings(width: 150, height: 300));
        using var hw = new HeadlessWorld();
        var inWorld = TextLayout.Layout(t, new TextSettings(width: 150, height: 300));
        // The two layouts use different font objects, so the equal positions below come from the
        // font data and not from a shared instance. The bold word brings a second font into the
        // comparison.
        Assert.NotSame(loose.lines[0].runs[0].font, inWorld.lines[0].runs[0].font);
        Assert.Equal(loose.lines.Count, inWorld.lines.Count);
        var p1 = loose.lines.SelectMany(l => l.runs).SelectMany(r => r.positions).ToArray();
        var p2 = inWorld.lines.SelectMany(l => l.runs).SelectMany(r => r.positions).ToArray();
        Assert.Equal(p1, p2);
    }

    [Fact]
    public void PngLoadsAsSpriteAndAsTexture()
    {
        using var hw = new HeadlessWorld();
        var sprite = hw.world.content.Load<Sprite>("sprites/disc");
        var tex = hw.world.content.Load<Texture2D>("sprites/disc.png");
        // The sprite is asked for without an extension and the texture with one, yet both lead to
        // the same loaded texture.
        Assert.Same(sprite.texture, tex);
        Assert.Equal(tex.width * tex.height * 4, tex.pixels.Length);
        Assert.Equal(new Rect(0, 0, tex.width, tex.height).size, sprite.region.size);
        // Every fourth byte is alpha. Finding both 0 and 255 shows that transparency survived the
        // decoding, which an image loaded as fully opaque would fail.
        Assert.Contains(Enumerable.Range(0, tex.width * tex.height), i => tex.pixels[i * 4 + 3] == 0);
        Assert.Contains(Enumerable.Range(0, tex.width * tex.height), i => tex.pixels[i * 4 + 3] == 255);
        Assert.Same(tex, hw.world.content.Load<Texture2D>("sprites/disc.png"));
    }
}
