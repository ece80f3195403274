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
        if (uiText.Exists()) Apply(uiText, s => uiText.text = s, autoUpdate);
    }

    public void ApplyTo(DistanceFieldText? sdfText, bool autoUpdate)
    {
        if (sdfText.Exists()) Apply(sdfText, s => sdfText.text = s, autoUpdate);
    }

    private void Apply(EngineObject target, Action<string> set, bool autoUpdate)
    {
        if (UICsvLocalization.TryTranslate(backupText, out var translated)) { set(translated); return; }
        if (textKey is { IsEmpty: false })
        {
            // the subscription lives as long as the asset: texts that share it keep following the locale
            if (autoUpdate) textKey.StringChanged += s => { if (target.Exists()) set(s); };
            else textKey.GetLocalizedStringAsync(s => { if (target.Exists()) set(s); });
            return;
        }
        if (!string.IsNullOrEmpty(backupText)) set(backupText);
    }
}
