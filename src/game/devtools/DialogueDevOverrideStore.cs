using Engine;

namespace Game;

/// <summary>The hook through which development tools could swap a line's text or voice; in the game it hands back what
/// it is given.</summary>
public static class DialogueDevOverrideStore
{
    public static string MakeKey(DialogueTree? tree, DialogueNode? node) =>
        (tree.Exists() ? tree.gameObject.name : "NoTree") + "::" + (node.Exists() ? node.name : "NoNode");

    public static string? GetText(string nodeKey, string languageCode, string? fallback) => fallback;

    public static AudioClip? GetAudio(string nodeKey, string languageCode, AudioClip? fallback) => fallback;
}
