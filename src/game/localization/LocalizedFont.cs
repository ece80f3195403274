using Engine;

namespace Game;

/// <summary>The fonts a language needs that the UI font cannot show (simplified Chinese), loaded once per world.</summary>
public static class LocalizedFont
{
    public const string ChineseFontPath = "Fonts/SourceHanSansSC-Bold";

    private sealed class Cache { public Font? chineseFont; public bool tried; }
    private static readonly WorldLocal<Cache> cache = new();

    public static bool IsSimplifiedChinese(string? languageCode) => DialogueTestLanguage.NormalizeLanguageCode(languageCode) is "zh-cn" or "zh";

    /// <summary>The font for a language: the Chinese font for simplified Chinese, else (and when that font is
    /// missing) the given one.</summary>
    public static Font? ForLanguage(string? languageCode, Font? original)
    {
        if (!IsSimplifiedChinese(languageCode)) return original;
        var c = cache.Value;
        if (c is null) cache.Value = c = new Cache();
        if (!c.tried)
        {
            c.tried = true;
            c.chineseFont = Resources.Load<Font>(ChineseFontPath);
            if (c.chineseFont is null) Log.Warning($"[LocalizedFont] Missing Resources/{ChineseFontPath}; Chinese texts keep their own font.");
        }
        return c.chineseFont ?? original;
    }
    // the form for distance-field font assets joins with the distance-field text; until then there is no such asset
}
