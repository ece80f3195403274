/*
 * Checks the shipped conversations in two ways. The first test reads each dialogue node from disk
 * and asks it for its text and voice by language, then looks its speaker up in the shipped
 * dialogue template. The second plays the photograph's conversation in the real scene and follows
 * it through the log and through the mouth shape on Nela's head.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

/// <summary>The shipped conversations: every line in every language, a voice where one is recorded, a theme and a
/// chirp for every speaker, and the photograph's conversation played through in the room.</summary>
public class ConversationContentTests
{
    /// <summary>
    /// These are the languages for which each line must have a recording; the others are required
    /// only as text.
    /// </summary>
    private static readonly string[] Voiced = { "en", "de", "es", "es-MX" };

    // every language but English, as a subtitle reports the language it is shown in
    private static readonly string[] ShownIn =
    {
        "ru", "pt-pt", "ru-old", "es", "es-mx", "zh-cn", "fr", "pl", "vi", "ro", "id",
        "fil", "tr", "it", "sk", "de", "pt-br", "nl", "ja", "uk", "si",
    };

    [Fact]
    public void EveryLineHasItsTextInAllLanguagesAndItsRecordedVoices()
    {
        using var w = new HeadlessWorld();
        var files = Directory.GetFiles(Path.Combine(HeadlessWorld.RepoContent, "dialogue"), "*.json");
        Assert.NotEmpty(files);
        var dialogue = w.world.content.Load<Template>("templates/Dialogue.json").Instantiate()!.GetComponent<DialogueManager>()!;
        foreach (var file in files)
        {
            var node = w.world.content.Load<DialogueNode>("dialogue/" + Path.GetFileName(file));
            Assert.False(string.IsNullOrWhiteSpace(node.dialogueText), node.name);
            // Zip stops at the shorter list without complaint, so a language missing from ShownIn
            // would go unchecked. The counts must match first: 21 here plus English make 22. The
            // order must match as well, with English leading the language list.
            Assert.Equal(ShownIn.Length + 1, DialogueTestLanguage.Languages.Length);
            foreach (var (lang, expected) in DialogueTestLanguage.Languages.Skip(1).Zip(ShownIn))
            {
                // its own text, not its base language's or English
                Assert.True(node.GetDialogueText(lang.code, out var shownIn) != node.dialogueText, $"{node.name}: no {lang.code} text");
                Assert.Equal(expected, shownIn);
            }
            foreach (var lang in Voiced) Assert.True(node.GetVoiceClip(lang, false).Exists(), $"{node.name}: no {lang} voice");
            // Filipino has text but no recording, and the lookup must answer null for it.
            Assert.Null(node.GetVoiceClip("fil", true));
            Assert.Contains(node.expression, new[] { "Neutral", "Smile", "Frown", "Surprise", "Sad", "Angry" });
            Assert.NotNull(dialogue.GetThemeData(node.speakerName));
            Assert.NotNull(dialogue.GetChirp(node.speakerName));
        }
        // A failed lookup may still return something usable and only warn, so the manager must
        // have stayed silent through the whole loop.
        Assert.DoesNotContain(w.Messages(LogLevel.Warning), m => m.StartsWith("[DialogueManager]"));
    }

    [Fact]
    public void UsingThePhotographPlaysItsConversationWithVoicesAndMovesNelasMouth()
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadScene("Version 0.5 ALPHA");
        w.Step();
        var photo = GameObject.Find("Table Props/Photo Frame")!;
        var head = GameObject.Find("Nela/NelaLife")!.GetComponent<Expressions>()!.headRenderer!;
        int mouthShape = head.GetBlendShapeIndex("A");
        float widest = 0;
        photo.GetComponent<ItemDialogue>()!.EInteract();
        // The condition also samples the mouth each time it is evaluated, since by the end of the
        // conversation the mouth has closed again and its widest opening could no longer be read.
        Assert.True(w.RunUntil(() =>
        {
            widest = MathF.Max(widest, head.GetBlendShapeWeight(mouthShape));
            return w.Logged("[DialogueTree] Finished 'Photo Frame'");
        }, 40f));
        var said = w.Messages().Where(m => m.StartsWith("[DialogueManager] Playing voice", StringComparison.Ordinal)).ToList();
        // Four voice entries are expected, and the first must name the opening node with its
        // English clip, so a conversation that skips its start fails too.
        Assert.Equal(4, said.Count);
        Assert.Equal("[DialogueManager] Playing voice | Node=Photo 1 | Lang=en | Clip=Photo 1.en", said[0]);
        // The opening comes from the real recordings, so only a clear movement is asked for and
        // not an exact weight.
        Assert.True(widest > 30, $"Nela's mouth opened to {widest} at most");
        Assert.Empty(w.Messages(LogLevel.Error));
        Assert.False(DialogueManager.instance!.isTalking);
    }
}
