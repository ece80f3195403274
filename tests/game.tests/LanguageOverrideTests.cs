/*
 * Covers how stored overrides and language codes become a text language, a voice language and a
 * selected locale. The overrides live in Prefs, and the locale in Localization, which becomes
 * ready only when the world steps. Ready therefore sets the locale list, steps once and hands over
 * a world where a locale can be applied immediately. The last tests look at what happens before
 * that point, and at the change event, whose listeners belong to the world in which they
 * subscribed.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class LanguageOverrideTests
{
    /// <summary>
    /// Null leaves the key unwritten, which is not the same as storing an empty string: the rows
    /// below expect different results for the two.
    /// </summary>
    private static void Set(string key, string? value) { if (value is not null) Prefs.SetString(key, value); }

    [Theory]
    // text key, old key, voice key -> text override, text language for "pt_BR", voice language
    [InlineData(null, "ru", null, "ru", "ru", "ru")]
    [InlineData("DE", "ru", null, "DE", "DE", "de")]       // the text key wins, as stored; the voice follows it, normalized
    [InlineData("", "ru", null, "", "pt-br", "pt-br")]      // an empty text key is present: the old key is not read
    [InlineData(null, null, "ja", "", "pt-br", "ja")]
    [InlineData("de", null, "JA_jp", "de", "de", "JA_jp")]
    public void OverridesResolveTheTextAndVoiceLanguages(string? text, string? old, string? voice, string textOverride, string textLanguage, string voiceLanguage)
    {
        using var w = new HeadlessWorld();
        Set(DialogueTestLanguage.TextLanguagePrefsKey, text);
        Set(DialogueTestLanguage.OldLanguagePrefsKey, old);
        Set(DialogueTestLanguage.VoiceLanguagePrefsKey, voice);
        Assert.Equal(textOverride, DialogueTestLanguage.TextOverrideLanguageCode);
        var resolved = DialogueTestLanguage.ResolveTextLanguage("pt_BR");
        // The voice lookup is given the resolved text language and falls back on it. With "DE"
        // stored for text and no voice key, the text stays "DE" and the voice becomes "de"; a
        // stored voice such as "JA_jp" comes back unchanged.
        Assert.Equal((textLanguage, voiceLanguage), (resolved, DialogueTestLanguage.ResolveVoiceLanguage("pt_BR", resolved)));
    }

    [Theory]
    [InlineData(" pt_BR ", "pt-br")]
    [InlineData("ZH_cn", "zh-cn")]
    [InlineData("RU-OLD", "ru-old")]
    [InlineData("FIL", "fil")]       // not "fıl", though the machine reads Turkish
    [InlineData("\tEN\n", "en")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void LanguageCodesCompareTrimmedHyphenatedAndInLowerCase(string? code, string normalized)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try { Assert.Equal(normalized, DialogueTestLanguage.NormalizeLanguageCode(code)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    private static HeadlessWorld Ready(params (string code, string name)[] locales)
    {
        var w = new HeadlessWorld();
        // The list must be set before the Step, which is what completes the initialization.
        Localization.SetAvailableLocales(locales.Select(l => new Locale(l.code, l.name)));
        w.Step();
        Assert.True(Localization.Initialization.IsDone);
        return w;
    }

    [Theory]
    [InlineData("es-mx", "es")]        // the first match in list order
    [InlineData("ru-old", "ru")]
    [InlineData("ES", "es")]
    [InlineData("xx", "en")]           // none: a warning with the list, then English
    public void TheLocaleFollowsTheFirstMatchingCode(string wanted, string selected)
    {
        // List order matters here: "es" stands before "es-MX", so the wanted "es-mx" stops at
        // plain Spanish although an exact match follows.
        using var w = Ready(("en", "English"), ("ru", "Russian"), ("es", "Spanish"), ("es-MX", "Spanish (Mexico)"));
        DialogueTestLanguage.ApplyTextLocaleNow(wanted);
        Assert.Equal(selected, Localization.SelectedLocale?.code);
        var warnings = w.Messages(LogLevel.Warning).ToList();
        if (wanted == "xx")
            Assert.Equal("[DialogueTestLanguage] No locale found for language code 'xx'.\nAvailable locales:\nEnglish (en)\nRussian (ru)\nSpanish (es)\nSpanish (Mexico) (es-MX)", Assert.Single(warnings));
        else Assert.Empty(warnings);
        Assert.Contains($"[DialogueTestLanguage] Applied locale {Localization.SelectedLocale!.name} ({selected}).", w.Messages(LogLevel.Log));
    }

    [Fact]
    public void WithoutEnglishOrAListTheLocaleStays()
    {
        using var w = Ready(("de", "German"));
        var before = Localization.SelectedLocale;
        DialogueTestLanguage.ApplyTextLocaleNow("fr");
        Assert.Same(before, Localization.SelectedLocale);
        // Two warnings for one call: neither "fr" nor the English fallback is in the list.
        Assert.Equal(2, w.Messages(LogLevel.Warning).Count(m => m.StartsWith("[DialogueTestLanguage] No locale found")));
        // A null list takes a different path with its own warning, and also leaves the selected
        // locale alone.
        Localization.SetAvailableLocales(null);
        DialogueTestLanguage.ApplyTextLocaleNow("de");
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.StartsWith("[DialogueTestLanguage] The list of available locales is missing"));
        Assert.Same(before, Localization.SelectedLocale);
    }

    [Fact]
    public void AChoiceMadeBeforeThePackageIsReadyTellsTheTextsAtOnceAndSelectsTheLocaleLater()
    {
        using var w = new HeadlessWorld();
        int told = 0;
        DialogueTestLanguage.TextLanguageChanged += () => told++;
        // Stored first, so that the HasKey check below shows ClearAllOverrides really removed
        // something.
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "ru");
        DialogueTestLanguage.ClearAllOverrides();
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("de");
        // One notice for the clearing and one for the choice, both before any Step.
        Assert.Equal(2, told);
        Assert.False(Localization.Initialization.IsDone);
        Assert.False(Prefs.HasKey(DialogueTestLanguage.TextLanguagePrefsKey));
        Assert.True(w.Logged("[DialogueTestLanguage] All dialogue test overrides cleared."));
        w.Step();
        // through English to the choice, in this order
        Assert.Equal("de", Localization.SelectedLocale?.code);
        // The requests made while waiting are carried out in the order they came, so the last one
        // decides the locale.
        Assert.True(w.IndexOf("[DialogueTestLanguage] Applied locale English (en).") < w.IndexOf("[DialogueTestLanguage] Applied locale German (de)."));
    }

    [Fact]
    public void TheLanguageEventIsKeptPerWorld()
    {
        using var a = new HeadlessWorld();
        int heardInA = 0;
        DialogueTestLanguage.TextLanguageChanged += () => heardInA++;
        using var b = new HeadlessWorld();   // the thread now runs b
        // Runs in b, the world created last, so the listener added in a must stay silent.
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("de");
        Assert.Equal(0, heardInA);
        // Enter makes a the current world until the scope is disposed, and the same call now
        // reaches the listener.
        using (a.world.Enter()) DialogueTestLanguage.ApplySavedTextOverrideToLocale("de");
        Assert.Equal(1, heardInA);
    }
}
