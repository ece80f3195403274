using Engine;

namespace Game;

/// <summary>The fonts a language needs that the UI font cannot show (simplified Chinese), loaded once per world.</summary>
public static class LocalizedFont
{
    public const string ChineseFontPath = "Fonts/SourceHanSansSC-Bold";

    private sealed class Cache { public Font? chineseFont; public DistanceFieldFontAsset? chineseSdfFont; public bool tried; }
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
    /// <summary>The distance-field font asset for a language: one made once from the Chinese font for simplified
    /// Chinese, else (and when that font is missing) the given one.</summary>
    public static DistanceFieldFontAsset? ForLanguage(string? languageCode, DistanceFieldFontAsset? original)
    {
        var font = ForLanguage(languageCode, (Font?)null);
        if (font is null) return original;
        var c = cache.Value!;
        c.chineseSdfFont ??= DistanceFieldFontAsset.CreateDynamic(font, samplingPointSize: 48, padding: 5, atlasWidth: 1024, atlasHeight: 1024, multiAtlas: true);
        return c.chineseSdfFont;
    }
}
