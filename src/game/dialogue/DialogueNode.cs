using Engine;

namespace Game;

/// <summary>One spoken line of a conversation: its English text and voice, the same per language, who speaks it, how
/// the speaker's face and body play it, and the lines that may follow.</summary>
public class DialogueNode : DataAsset
{
    public LocalizedString? dialogueKey;
    public string dialogueText = "";
    public DialogueLocalizationEntry[] localizedText = Array.Empty<DialogueLocalizationEntry>();
    public DialogueNode?[] nextNodes = Array.Empty<DialogueNode?>();
    public AudioClip? voiceClip;
    public string speakerName = "";
    public float delay = 0.75f;
    public string expression = "";
    // set once the scene-load checks have looked at this node
    internal bool checkedAtLoad;
    /// <summary>A look for the speaker's look life; carried until the life behaviours read it.</summary>
    public DataAsset? lookBehavior;
    public AnimationClip? animClip;

    public string GetDialogueText(string? languageCode) => GetDialogueText(languageCode, out _);

    /// <summary>The line in that language, else its base language, else the string table's, else English.
    /// <paramref name="subtitleLanguageCode"/> is the language the text really is in.</summary>
    public string GetDialogueText(string? languageCode, out string subtitleLanguageCode)
    {
        var entry = FindBestLocalizationEntry(languageCode, requireText: true, requireVoice: false, allowNeutralFallback: true);
        if (entry is not null)
        {
            subtitleLanguageCode = NormalizeLanguageCode(entry.languageCode);
            return entry.text;
        }
        if (dialogueKey is { IsEmpty: false })
        {
            var s = dialogueKey.GetLocalizedString();
            if (!string.IsNullOrWhiteSpace(s))
            {
                var locale = Localization.SelectedLocale;
                subtitleLanguageCode = locale is null ? "en" : NormalizeLanguageCode(locale.code);
                return s;
            }
        }
        subtitleLanguageCode = "en";
        return dialogueText;
    }

    /// <summary>The recording for that language; English and its regions (with the fallback) take the node's own clip.
    /// None means the line is spoken in chirps.</summary>
    public AudioClip? GetVoiceClip(string? languageCode, bool allowNeutralFallback)
    {
        var code = NormalizeLanguageCode(languageCode);
        var entry = FindBestLocalizationEntry(code, requireText: false, requireVoice: true, allowNeutralFallback);
        if (entry is not null) return entry.voiceClip;
        if (code.Length == 0 || code == "en" || (allowNeutralFallback && code.StartsWith("en-", StringComparison.Ordinal))) return voiceClip;
        return null;
    }

    internal DialogueLocalizationEntry? FindBestLocalizationEntry(string? languageCode, bool requireText, bool requireVoice, bool allowNeutralFallback)
    {
        if (localizedText is null || localizedText.Length == 0 || string.IsNullOrWhiteSpace(languageCode)) return null;
        var code = NormalizeLanguageCode(languageCode);
        foreach (var e in localizedText)
            if (IsUsableEntry(e, requireText, requireVoice) && NormalizeLanguageCode(e!.languageCode) == code) return e;
        // a regional code may use its base language; never the other way round
        int dash = code.IndexOf('-');
        if (allowNeutralFallback && dash > 0)
        {
            var baseCode = code[..dash];
            foreach (var e in localizedText)
                if (IsUsableEntry(e, requireText, requireVoice) && NormalizeLanguageCode(e!.languageCode) == baseCode) return e;
        }
        return null;
    }

    internal static bool IsUsableEntry(DialogueLocalizationEntry? entry, bool requireText, bool requireVoice) =>
        entry is not null && !string.IsNullOrWhiteSpace(entry.languageCode)
        && (!requireText || !string.IsNullOrWhiteSpace(entry.text))
        && (!requireVoice || entry.voiceClip.Exists());

    internal static string NormalizeLanguageCode(string? languageCode) => DialogueTestLanguage.NormalizeLanguageCode(languageCode);
}
