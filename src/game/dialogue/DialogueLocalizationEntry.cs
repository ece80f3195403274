using Engine;

namespace Game;

/// <summary>A line's text and voice in one language. The text may be blank (voice only) and the clip missing (text only).</summary>
public class DialogueLocalizationEntry
{
    public string languageCode = "";
    public string text = "";
    public AudioClip? voiceClip;
}
