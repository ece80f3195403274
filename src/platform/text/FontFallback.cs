namespace Engine;

/// <summary>Which font draws a character: the text's own font when it has the glyph, else the first bundled fallback
/// that has it. The layout asks once per grapheme cluster, so marks and conjuncts stay with their base; any other text
/// renderer can ask the same way.</summary>
/// <remarks>Chinese and Japanese share the Han characters but not their shapes, so the two CJK fonts swap places:
/// kana, and every CJK character of a text whose language is Japanese, try the Japanese font first, other Han the
/// simplified Chinese one. Han of a text whose language is not known takes the Chinese shapes, even beside kana: set
/// the language on Japanese texts.</remarks>
public static class FontFallback
{
    public const string LatinPath = "fonts/NotoSans-Regular.ttf";
    public const string SinhalaPath = "fonts/NotoSansSinhala-Regular.ttf";
    public const string ChinesePath = "fonts/NotoSansCJKsc-Regular.otf";
    public const string JapanesePath = "fonts/NotoSansCJKjp-Regular.otf";

    /// <summary>The bundled fallbacks, in the order they are tried (the CJK pair swaps for Japanese).</summary>
    public static readonly IReadOnlyList<string> Paths = new[] { LatinPath, SinhalaPath, ChinesePath, JapanesePath };

    private const int Latin = 0, Sinhala = 1, Chinese = 2, Japanese = 3;
    private static readonly int[] chineseOrder = { Latin, Sinhala, Chinese, Japanese };
    private static readonly int[] japaneseOrder = { Latin, Sinhala, Japanese, Chinese };

    /// <summary>The font for one character.</summary>
    public static Font Pick(Font primary, int codepoint, string? language = null)
    {
        if (primary.HasGlyph(codepoint) || IsIgnorable(codepoint)) return primary;
        var chain = Current();
        foreach (int k in Order(codepoint, language))
            if (chain.Get(k) is { } f && !ReferenceEquals(f, primary) && f.HasGlyph(codepoint)) return f;
        return primary;
    }

    /// <summary>The font for one grapheme cluster (a base and its marks, joiners and variation selectors): the first of
    /// the chain that has all of it, else the first that has its base, else <paramref name="primary"/> (whose missing
    /// glyph then shows).</summary>
    public static Font Pick(Font primary, ReadOnlySpan<char> cluster, string? language = null)
    {
        if (cluster.IsEmpty) return primary;
        int first = CodepointAt(cluster, 0);
        if (cluster.Length == Units(first)) return Pick(primary, first, language);
        if (Covers(primary, cluster)) return primary;
        var chain = Current();
        var order = Order(first, language);
        foreach (int k in order)
            if (chain.Get(k) is { } f && !ReferenceEquals(f, primary) && Covers(f, cluster)) return f;
        if (primary.HasGlyph(first)) return primary;
        foreach (int k in order)
            if (chain.Get(k) is { } f && f.HasGlyph(first)) return f;
        return primary;
    }

    /// <summary>Same as <see cref="Pick(Font, int, string)"/>, on a font: <c>font.FallbackFor('字', "ja")</c>.</summary>
    public static Font FallbackFor(this Font font, int codepoint, string? language = null) => Pick(font, codepoint, language);

    /// <summary>Whether a language code names Japanese ("ja", "ja-JP", "JA_jp").</summary>
    public static bool IsJapanese(string? language)
    {
        var s = language.AsSpan().Trim();
        return s.Length >= 2 && (s[0] | 0x20) == 'j' && (s[1] | 0x20) == 'a' && (s.Length == 2 || s[2] is '-' or '_');
    }

    /// <summary>Hiragana, katakana (full and half width) and the kana supplements.</summary>
    public static bool IsKana(int c) =>
        (c >= 0x3040 && c <= 0x30FF) || (c >= 0x31F0 && c <= 0x31FF) || (c >= 0xFF66 && c <= 0xFF9F) || (c >= 0x1B000 && c <= 0x1B16F);

    private static int[] Order(int codepoint, string? language) =>
        IsKana(codepoint) || IsJapanese(language) ? japaneseOrder : chineseOrder;

    private static bool Covers(Font f, ReadOnlySpan<char> cluster)
    {
        for (int i = 0; i < cluster.Length;)
        {
            int c = CodepointAt(cluster, i);
            if (!IsIgnorable(c) && !f.HasGlyph(c)) return false;
            i += Units(c);
        }
        return true;
    }

    // drawn by the shaper without a glyph of their own (joiners, variation selectors), so no font needs them
    private static bool IsIgnorable(int c) =>
        c is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF || (c >= 0xFE00 && c <= 0xFE0F) || (c >= 0xE0100 && c <= 0xE01EF);

    private static int CodepointAt(ReadOnlySpan<char> s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    private static int Units(int c) => c >= 0x10000 ? 2 : 1;

    // ---- the bundled fonts, loaded on first need ----

    private static readonly WorldLocal<Chain> worldChain = new();
    private static readonly Chain loose = new(null);
    private static readonly object chainLock = new();

    private static Chain Current()
    {
        if (!World.HasCurrent) return loose;
        lock (chainLock) return worldChain.Value ??= new Chain(World.Current);
    }

    /// <summary>The fallback fonts of one world (its content owns and disposes them), or of code without a world
    /// (loaded from the content folder by path, kept for the process).</summary>
    private sealed class Chain
    {
        private readonly World? world;
        private readonly Font?[] fonts = new Font?[4];
        private readonly bool[] failed = new bool[4];

        public Chain(World? world) { this.world = world; }

        public Font? Get(int k)
        {
            lock (fonts)
            {
                if (fonts[k] is { disposed: false } f) return f;
                if (failed[k]) return null;
                var path = Paths[k];
                try
                {
                    if (world is not null) f = world.content.Load<Font>(path);
                    else
                    {
                        var root = ContentStore.Locate() ?? throw new ContentException($"content folder not found for the fallback font '{path}'");
                        f = Font.FromFile(Path.Combine(root, path), path);
                        f.assetPath = path;
                    }
                    return fonts[k] = f;
                }
                catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
                {
                    // once: the text still draws, with missing-glyph boxes where this font was needed
                    failed[k] = true;
                    Log.Warning($"Font fallback: {e.Message}; characters only it has will show as missing glyphs.");
                    return null;
                }
            }
        }
    }
}
