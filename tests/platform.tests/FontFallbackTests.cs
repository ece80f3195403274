/*
 * Lays out text in several scripts with the default font and checks which font each run gets when
 * that font lacks the characters. Line builds the settings, Runs flattens a result into its runs,
 * and FontsOf maps a word of the plain text back to the fonts that cover it. Other tests follow
 * the same choice through neighbouring stages: the layout cached by a Text component, measured
 * widths, rendered pixels and direct calls to FontFallback.Pick. The last one uses a content
 * folder without the fallback fonts to check the warning and the remaining output.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class FontFallbackTests
{
    /// <summary>
    /// Seven words with six spaces between them; the measuring test below relies on the six.
    /// </summary>
    private const string Mixed = "Start Старт 开始 スタート ආරම්භ Bắt đầu";

    /// <summary>
    /// The width of 4000 keeps the test lines from wrapping at size 20. A test that wants wrapping
    /// or another font changes the result with a with expression.
    /// </summary>
    private static TextSettings Line(string? language = null, FontStyle style = FontStyle.Normal) =>
        new(font: Font.Default, fontSize: 20, fontStyle: style, width: 4000, height: 200, language: language);

    private static IEnumerable<TextGlyphRun> Runs(TextLayoutResult r) => r.lines.SelectMany(l => l.runs);

    /// <summary>The font of each run that covers part of <paramref name="word"/>, found in the plain text.</summary>
    private static string[] FontsOf(TextLayoutResult r, string word)
    {
        // Ordinal search compares the exact code units, so culture rules for marks and joiners
        // play no part. The first occurrence is the one used.
        int at = r.plainText.IndexOf(word, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{word}' not in the text");
        // Keeps the runs whose range overlaps the word's. "开始" starts at 12 in the mixed line: a
        // run covering 0 to 12 ends just before it and is left out, one starting at 12 is taken.
        // Distinct lets a word split into several runs of one font count once.
        return Runs(r).Where(g => g.start < at + word.Length && g.start + g.length > at).Select(g => g.font.name).Distinct().ToArray();
    }

    [Theory]
    [InlineData(null, FontStyle.Normal, "Start", "NotoSans-Regular")]
    [InlineData(null, FontStyle.Normal, "Старт", "NotoSans-Regular")]
    [InlineData(null, FontStyle.Normal, "Bắt đầu", "NotoSans-Regular")]
    [InlineData(null, FontStyle.Normal, "开始", "NotoSansCJKsc-Regular")]
    [InlineData(null, FontStyle.Normal, "スタート", "NotoSansCJKjp-Regular")]
    [InlineData(null, FontStyle.Normal, "ආරම්භ", "NotoSansSinhala-Regular")]
    // Han takes the Japanese shapes only when the text is known to be Japanese
    [InlineData("ja", FontStyle.Normal, "开始", "NotoSansCJKjp-Regular")]
    [InlineData("ja_JP", FontStyle.Normal, "开始", "NotoSansCJKjp-Regular")]
    [InlineData("zh-CN", FontStyle.Normal, "スタート", "NotoSansCJKjp-Regular")]
    // a fallback's own bold file, not a synthesized one
    [InlineData(null, FontStyle.Bold, "开始", "NotoSansCJKsc-Bold")]
    [InlineData(null, FontStyle.Bold, "ආරම්භ", "NotoSansSinhala-Bold")]
    [InlineData(null, FontStyle.Bold, "Start", "NotoSans-Bold")]
    public void EachClusterOfAMixedLineGetsTheFontOfItsScript(string? language, FontStyle style, string word, string font)
    {
        var r = TextLayout.Layout(Mixed, Line(language, style));
        // A one-element array also demands that no part of the word went to a second font.
        Assert.Equal(new[] { font }, FontsOf(r, word));
        // Looks at the runs of the whole line, so the neighbours of the tested word must come from
        // real bold files as well.
        Assert.All(Runs(r), g => Assert.False(g.fakeBold));
    }

    [Fact]
    public void HanBesideKanaIsJapaneseOnlyWhenTheLanguageSaysSo()
    {
        const string line = "設定を開く";
        // Without a language the Han and the kana of one line go to different fonts. With "ja" the
        // whole line shares one, so the last check searches for the complete text.
        Assert.Equal(new[] { "NotoSansCJKsc-Regular" }, FontsOf(TextLayout.Layout(line, Line()), "設定"));
        Assert.Equal(new[] { "NotoSansCJKjp-Regular" }, FontsOf(TextLayout.Layout(line, Line()), "を"));
        Assert.Equal(new[] { "NotoSansCJKjp-Regular" }, FontsOf(TextLayout.Layout(line, Line("ja")), line));
    }

    [Fact]
    public void ATextsLanguageIsPartOfItsCachedLayout()
    {
        using var hw = new HeadlessWorld();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Label");
        go.transform.SetParent(canvas.transform, false);
        var text = go.AddComponent<Text>();
        text.rectTransform.sizeDelta = new Vector2(300, 100);
        text.text = "設定";
        var chinese = text.GetLayout();
        // Single also checks that the two characters form one run.
        Assert.Equal("NotoSansCJKsc-Regular", Runs(chinese).Single().font.name);
        text.language = "ja";
        var japanese = text.GetLayout();
        // The text itself is unchanged, so a cache that compared only the string would hand back
        // the Chinese layout here.
        Assert.NotSame(chinese, japanese);
        Assert.Equal("NotoSansCJKjp-Regular", Runs(japanese).Single().font.name);
        // Asking again with nothing changed must return the cached object itself, not an equal new
        // one.
        Assert.Same(japanese, text.GetLayout());
    }

    [Theory]
    [InlineData("e\u0302\u0301", "NotoSans-Regular")]              // Vietnamese ế with both marks combining
    [InlineData("ක්\u200dෂ", "NotoSansSinhala-Regular")]            // Sinhala conjunct through a joiner
    [InlineData("か\u3099", "NotoSansCJKjp-Regular")]               // kana with a combining voicing mark
    [InlineData("ශ්‍රී", "NotoSansSinhala-Regular")]                  // repaya and a vowel sign
    public void MarksAndJoinersStayInTheFontOfTheirBase(string text, string font)
    {
        var r = TextLayout.Layout(text, Line());
        // Shaping works inside one font, so a mark or joiner sent to another font could no longer
        // combine with its base.
        Assert.Equal(new[] { font }, Runs(r).Select(g => g.font.name).Distinct());
        // Glyph 0 is .notdef, the glyph a font gives for a character it lacks.
        Assert.All(Runs(r), g => Assert.DoesNotContain((ushort)0, g.glyphs));
    }

    [Theory]
    [InlineData("en", "Start the journey, settings and quit")]
    [InlineData("ru", "Начать путь, настройки и выход")]
    [InlineData("uk", "Почати шлях, налаштування і вихід: ґанок, їжак")]
    [InlineData("vi", "Bắt đầu hành trình, cài đặt và thoát ra ngoài")]
    [InlineData("pl", "Zażółć gęślą jaźń; ustawienia")]
    [InlineData("ro", "Începe călătoria: setări și ieșire")]
    [InlineData("tr", "Yolculuğa başla, ayarlar ve çıkış")]
    [InlineData("de", "Größe, Übersicht und Straße")]
    [InlineData("zh-CN", "开始，设置，退出。欢迎回家")]
    [InlineData("ja", "スタート、設定、終了。おかえりなさい")]
    [InlineData("si", "ආරම්භ කරන්න, සැකසුම් සහ පිටවීම")]
    public void ASampleLineOfEachScriptHasNoMissingGlyph(string language, string line)
    {
        // The bold faces are separate files with their own coverage, so a line complete in regular
        // may still lack a glyph in bold.
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        {
            var r = TextLayout.Layout(line, Line(language, style));
            // Collects the font name for each missing glyph, so that a failure tells which font
            // lacks it.
            var missing = Runs(r).SelectMany(g => Enumerable.Range(0, g.glyphs.Length).Where(i => g.glyphs[i] == 0).Select(_ => g.font.name)).ToArray();
            Assert.True(missing.Length == 0, $"{language} {style}: .notdef in {string.Join(", ", missing)}");
            // An empty layout would have no missing glyphs either and would pass without this.
            Assert.True(r.glyphCount > 0);
        }
    }

    [Fact]
    public void AMixedLineMeasuresAsTheSumOfItsPieces()
    {
        var s = Line();
        var r = TextLayout.Layout(Mixed, s);
        var line = Assert.Single(r.lines);
        var runs = line.runs;
        // The default font, the two CJK fonts and the Sinhala font make the four.
        Assert.True(runs.Select(g => g.font).Distinct().Count() >= 4);
        // pieces sit end to end, and the line is as wide as they are together
        for (int i = 1; i < runs.Count; i++) Assert.Equal(runs[i - 1].x + runs[i - 1].width, runs[i].x, 3);
        Assert.Equal(runs.Sum(g => g.width), line.width, 2);
        Assert.Equal(line.width, TextLayout.PreferredWidth(Mixed, s), 2);
        // each word measured alone adds up to the line
        float words = Mixed.Split(' ').Sum(w => TextLayout.PreferredWidth(w, s)) + 6 * TextLayout.PreferredWidth("a a", s) - 6 * TextLayout.PreferredWidth("aa", s);
        Assert.True(Math.Abs(words - line.width) < 0.05f, $"words {words}, line {line.width}");
        // the tallest font sets the line's height
        float tallest = runs.Max(g => g.font.lineHeight) * 20;
        Assert.Equal(tallest, line.height, 2);
        // Shows that a fallback really is taller than the default font; otherwise the height check
        // above could not tell the two apart.
        Assert.True(tallest > Font.Default.lineHeight * 20);

        // wrapped, it breaks between the words and loses nothing
        var narrow = TextLayout.Layout(Mixed, s with { width = 120, height = 2000 });
        Assert.True(narrow.lines.Count >= 4, $"{narrow.lines.Count} lines");
        Assert.All(narrow.lines, l => Assert.True(l.width <= 120.01f, $"line {l.width} wide"));
        // The line ranges joined together give back the text with its spaces, so the space at a
        // break must belong to one of the lines.
        Assert.Equal(Mixed, string.Concat(narrow.lines.Select(l => narrow.plainText.Substring(l.start, l.length))));
    }

    [Fact]
    public void EachPieceIsDrawnWithItsOwnFont()
    {
        var white = new Color32(255, 255, 255, 255);
        using var hw = new HeadlessWorld();
        var sc = hw.world.content.Load<Font>(FontFallback.ChinesePath);
        var viaFallback = TextRaster.Render(TextLayout.Layout("开始", Line()), 2f, white)!;
        // Here the Chinese font is the text's own font and no fallback is needed, which gives the
        // reference picture.
        var direct = TextRaster.Render(TextLayout.Layout("开始", Line() with { font = sc }), 2f, white)!;
        Assert.Equal(direct.pixels, viaFallback.pixels);
        // and not the primary font's missing-glyph boxes
        var boxes = TextRaster.Render(TextLayout.Layout("\uE000\uE000", Line()), 2f, white)!;
        Assert.False(boxes.pixels.AsSpan().SequenceEqual(viaFallback.pixels));
    }

    [Fact]
    public void PickIsTheSameDecisionTheLayoutMakes()
    {
        using var hw = new HeadlessWorld();
        var primary = Font.Default;
        Assert.Same(primary, FontFallback.Pick(primary, 'A'));
        Assert.Equal("NotoSansCJKsc-Regular", FontFallback.Pick(primary, '字').name);
        Assert.Equal("NotoSansCJKjp-Regular", primary.FallbackFor('字', "ja").name);
        Assert.Equal("NotoSansCJKjp-Regular", FontFallback.Pick(primary, 'の', "zh-CN").name);
        // The span overload decides for a whole cluster, here a consonant with its sign and a
        // joiner, where the other calls pass a single character.
        Assert.Equal("NotoSansSinhala-Regular", FontFallback.Pick(primary, "ක්\u200d".AsSpan()).name);
        // a font that has the glyph itself stays, whatever the language
        var sc = hw.world.content.Load<Font>(FontFallback.ChinesePath);
        Assert.Same(sc, FontFallback.Pick(sc, 'の', "ja"));
        // nobody has it: the text's own font, which draws its missing glyph
        Assert.Same(primary, FontFallback.Pick(primary, 0xE000));
        // Same requires one shared instance: the fallback and a direct load of that path must give
        // the identical Font object.
        Assert.Same(hw.world.content.Load<Font>(FontFallback.JapanesePath), FontFallback.Pick(primary, 'ア'));
    }

    [Fact]
    public void TheChineseResourceFontIsTheSimplifiedChineseBoldSubset()
    {
        using var hw = new HeadlessWorld();
        var font = Resources.Load<Font>("Fonts/SourceHanSansSC-Bold");
        Assert.NotNull(font);
        Assert.Equal("Noto Sans CJK SC", font.typeface.FamilyName);
        Assert.True(font.typeface.IsBold);
        // Runes are whole code points, the unit HasGlyph is asked about.
        Assert.All("开始设置退出欢迎回家，。Start é".EnumerateRunes(), r => Assert.True(font.HasGlyph(r.Value), $"no {r}"));
        // a subset, not the whole face
        Assert.True(new FileInfo(Path.Combine(HeadlessWorld.RepoContent, "resources/Fonts/SourceHanSansSC-Bold.otf")).Length < 1 << 20);
    }

    [Fact]
    public void AMissingFallbackFontIsNamedOnceAndTheTextStillLaysOut()
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>());
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "fonts"));
            // Only the default font is copied, so the fallback files cannot be found under this
            // content root. This has to be done before the world opens on the folder.
            File.Copy(Path.Combine(HeadlessWorld.RepoContent, Font.DefaultPath), Path.Combine(dir, Font.DefaultPath));
            // Declared inside the try, the world is disposed before the finally block deletes its
            // folder.
            using var hw = new HeadlessWorld(contentRoot: dir);
            var r = TextLayout.Layout("Start 开始 开始", Line());
            // A second layout with other characters: the warning must stay single across calls,
            // not just within one text.
            TextLayout.Layout("再来", Line());
            Assert.Equal(new[] { "NotoSans-Regular" }, Runs(r).Select(g => g.font.name).Distinct());
            Assert.Contains(Runs(r).SelectMany(g => g.glyphs), g => g == 0);
            var warnings = hw.Messages(LogLevel.Warning).Where(m => m.Contains("fonts/NotoSansCJKsc-Regular.otf")).ToArray();
            Assert.Single(warnings);
            Assert.StartsWith("Font fallback: ", warnings[0]);
            // The text with missing glyphs must still give a picture and not null.
            Assert.NotNull(TextRaster.Render(r, 1f, new Color32(255, 255, 255, 255)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
