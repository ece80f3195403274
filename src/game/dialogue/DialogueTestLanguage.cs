using Engine;

namespace Game;

public readonly record struct LanguageOption(string code, string displayName);

/// <summary>Testers' language overrides for dialogue text and voice (kept in the preference store), the language
/// resolution built on them, and the locale that follows the text language.</summary>
public static class DialogueTestLanguage
{
    public const string TextLanguagePrefsKey = "Dialogue.TestTextLanguageOverride";
    public const string VoiceLanguagePrefsKey = "Dialogue.TestVoiceLanguageOverride";
    public const string OldLanguagePrefsKey = "Dialogue.TestLanguageOverride";

    public static readonly LanguageOption[] Languages =
    {
        new("en", "English"), new("ru", "Russian"), new("pt-PT", "Portuguese Portugal"), new("ru-old", "Russian Old"),
        new("es", "Spanish Spain"), new("es-MX", "Spanish Mexico"), new("zh-CN", "Chinese Simplified"), new("fr", "French"),
        new("pl", "Polish"), new("vi", "Vietnamese"), new("ro", "Romanian"), new("id", "Indonesian"), new("fil", "Filipino"),
        new("tr", "Turkish"), new("it", "Italian"), new("sk", "Slovak"), new("de", "German"), new("pt-BR", "Portuguese Brazil"),
        new("nl", "Dutch"), new("ja", "Japanese"), new("uk", "Ukrainian"), new("si", "Sinhala"),
    };

    private sealed class Subscribers { public Action? handlers; }
    private static readonly WorldLocal<Subscribers> subscribers = new();

    /// <summary>Raised when the text language changes, so open texts and menus refresh.</summary>
    public static event Action TextLanguageChanged
    {
        add
        {
            var s = subscribers.Value;
            if (s is null) subscribers.Value = s = new Subscribers();
            s.handlers += value;
        }
        remove { if (subscribers.Value is { } s) s.handlers -= value; }
    }

    private static void RaiseTextLanguageChanged() => subscribers.Value?.handlers?.Invoke();

    /// <summary>Trimmed, "_" to "-", lower-cased invariantly; a blank code gives "".</summary>
    public static string NormalizeLanguageCode(string? languageCode) =>
        string.IsNullOrWhiteSpace(languageCode) ? "" : languageCode.Trim().Replace('_', '-').ToLowerInvariant();

    public static string TextOverrideLanguageCode =>
        Prefs.HasKey(TextLanguagePrefsKey) ? Prefs.GetString(TextLanguagePrefsKey)
        : Prefs.HasKey(OldLanguagePrefsKey) ? Prefs.GetString(OldLanguagePrefsKey) : "";

    public static string VoiceOverrideLanguageCode => Prefs.HasKey(VoiceLanguagePrefsKey) ? Prefs.GetString(VoiceLanguagePrefsKey) : "";

    public static bool HasTextOverride => !string.IsNullOrWhiteSpace(TextOverrideLanguageCode);
    public static bool HasVoiceOverride => !string.IsNullOrWhiteSpace(VoiceOverrideLanguageCode);

    public static string ResolveTextLanguage(string? realLanguageCode) =>
        HasTextOverride ? TextOverrideLanguageCode : NormalizeLanguageCode(realLanguageCode);

    public static string ResolveVoiceLanguage(string? realLanguageCode, string? resolvedTextLanguageCode)
    {
        if (HasVoiceOverride) return VoiceOverrideLanguageCode;
        return NormalizeLanguageCode(string.IsNullOrWhiteSpace(resolvedTextLanguageCode) ? realLanguageCode : resolvedTextLanguageCode);
    }

    public static void ClearAllOverrides()
    {
        Prefs.DeleteKey(TextLanguagePrefsKey);
        Prefs.DeleteKey(VoiceLanguagePrefsKey);
        Prefs.DeleteKey(OldLanguagePrefsKey);
        Prefs.Save();
        ApplyTextLocale("en");
        RaiseTextLanguageChanged();
        Log.Info("[DialogueTestLanguage] All dialogue test overrides cleared.");
    }

    /// <summary>Selects the locale of the text language (the override, else the given code) and tells the texts at once,
    /// also when the locale itself waits for the package to be ready.</summary>
    public static void ApplySavedTextOverrideToLocale(string? fallbackLanguageCode)
    {
        ApplyTextLocale(ResolveTextLanguage(fallbackLanguageCode));
        RaiseTextLanguageChanged();
    }

    internal static void ApplyTextLocale(string? languageCode)
    {
        var code = NormalizeLanguageCode(languageCode);
        if (code.Length == 0) code = "en";
        var init = Localization.Initialization;
        if (init.IsDone) ApplyTextLocaleNow(code);
        else init.OnCompleted(() => ApplyTextLocaleNow(code));
    }

    internal static void ApplyTextLocaleNow(string? languageCode)
    {
        if (!TrySelect(languageCode, out var list)) return;
        Log.Warning($"[DialogueTestLanguage] No locale found for language code '{languageCode}'.\nAvailable locales:\n{list}");
        if (NormalizeLanguageCode(languageCode) != "en" && TrySelect("en", out list))
            Log.Warning($"[DialogueTestLanguage] No locale found for language code 'en'.\nAvailable locales:\n{list}");
    }

    /// <summary>The first locale, in list order, whose normalized code equals the wanted one or extends it, or that it
    /// extends ("pt" and "pt-br" match either way); null when none does.</summary>
    internal static Locale? Matching(IReadOnlyList<Locale> locales, string wanted)
    {
        foreach (var l in locales)
        {
            if (l is null) continue;
            var code = NormalizeLanguageCode(l.code);
            if (code == wanted || code.StartsWith(wanted + "-", StringComparison.Ordinal) || wanted.StartsWith(code + "-", StringComparison.Ordinal)) return l;
        }
        return null;
    }

    // true when nothing matched; the list of locales for the warning comes back then
    private static bool TrySelect(string? languageCode, out string list)
    {
        list = "";
        var wanted = NormalizeLanguageCode(languageCode);
        var locales = Localization.AvailableLocales;
        if (locales is null)
        {
            Log.Warning("[DialogueTestLanguage] The list of available locales is missing; the locale stays as it is.");
            return false;
        }
        if (Matching(locales, wanted) is { } l)
        {
            Localization.SelectedLocale = l;
            Log.Info($"[DialogueTestLanguage] Applied locale {l.name} ({l.code}).");
            return false;
        }
        list = string.Join("\n", locales.Where(l => l is not null).Select(l => $"{l.name} ({l.code})"));
        return true;
    }
}
