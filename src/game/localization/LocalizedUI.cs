using Engine;

namespace Game;

/// <summary>One translatable UI text: the English text (also its key into the CSV tables) and, optionally, a
/// package string for the languages the tables do not hold.</summary>
public class LocalizedUI : DataAsset
{
    public LocalizedString? textKey;
    public string backupText = "";

    public string GetText()
    {
        if (UICsvLocalization.TryTranslate(backupText, out var translated)) return translated;
        if (textKey is { IsEmpty: false })
        {
            var s = textKey.GetLocalizedString();
            if (!string.IsNullOrEmpty(s)) return s;
        }
        return backupText;
    }

    public void ApplyTo(Text? uiText, bool autoUpdate)
    {
        if (!uiText.Exists()) return;
        if (UICsvLocalization.TryTranslate(backupText, out var translated)) { uiText.text = translated; return; }
        if (textKey is { IsEmpty: false })
        {
            // the subscription lives as long as the asset: texts that share it keep following the locale
            if (autoUpdate) textKey.StringChanged += s => { if (uiText.Exists()) uiText.text = s; };
            else textKey.GetLocalizedStringAsync(s => { if (uiText.Exists()) uiText.text = s; });
            return;
        }
        if (!string.IsNullOrEmpty(backupText)) uiText.text = backupText;
    }
    // the distance-field text's ApplyTo joins with that text component
}
