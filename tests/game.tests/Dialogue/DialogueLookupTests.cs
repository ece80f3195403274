using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

public class DialogueLookupTests
{
    private static readonly AudioClip English = AudioClip.Create("en", 10, 1, 48000), Spanish = AudioClip.Create("es", 10, 1, 48000),
        German = AudioClip.Create("de", 10, 1, 48000);

    // "es" has text and voice, "es-MX" text only, "pt" text; "fr" is blank text with a voice, one entry has no code,
    // and "de" comes twice: the first is voice only, so the text comes from the second
    private static DialogueNode Node() => new()
    {
        name = "Line",
        dialogueText = "Hello",
        voiceClip = English,
        localizedText = new[]
        {
            new DialogueLocalizationEntry { languageCode = "  ", text = "no code" },
            new DialogueLocalizationEntry { languageCode = "es", text = "Hola", voiceClip = Spanish },
            new DialogueLocalizationEntry { languageCode = "es-MX", text = "Qué onda" },
            new DialogueLocalizationEntry { languageCode = "pt", text = "Olá" },
            new DialogueLocalizationEntry { languageCode = "fr", text = "   ", voiceClip = Spanish },
            new DialogueLocalizationEntry { languageCode = "DE", text = "", voiceClip = German },
            new DialogueLocalizationEntry { languageCode = "de", text = "Hallo" },
        },
    };

    [Theory]
    [InlineData("es-mx", "Qué onda", "es-mx")]
    [InlineData("ES_MX", "Qué onda", "es-mx")]
    [InlineData("es", "Hola", "es")]
    [InlineData("pt-BR", "Olá", "pt")]          // a regional code falls back to its base
    [InlineData("fr", "Hello", "en")]           // a blank text is skipped: English
    [InlineData("de", "Hallo", "de")]           // the voice-only entry is passed over for text
    [InlineData("", "Hello", "en")]             // a blank language never meets the entry without a code
    [InlineData("ja", "Hello", "en")]
    public void TextFallsBackFromRegionToBaseToEnglish(string language, string text, string subtitle)
    {
        using var w = new HeadlessWorld();
        Assert.Equal(text, Node().GetDialogueText(language, out var shownIn));
        Assert.Equal(subtitle, shownIn);
    }

    [Fact]
    public void ANodeWithoutEntriesShowsItsEnglishText()
    {
        using var w = new HeadlessWorld();
        var node = new DialogueNode { dialogueText = "Hi" };
        Assert.Equal("Hi", node.GetDialogueText("fr", out var lang));
        Assert.Equal("en", lang);
    }

    [Theory]
    [InlineData("es-mx", true, "es")]     // the regional entry has no voice: the base one speaks
    [InlineData("es-mx", false, null)]    // without the fallback nothing, and not the English clip either
    [InlineData("es", false, "es")]
    [InlineData("fr", true, "es")]        // a voice entry needs no text
    [InlineData("de", false, "de")]
    [InlineData("en", false, "en")]
    [InlineData("", false, "en")]
    [InlineData("en-GB", true, "en")]
    [InlineData("en-GB", false, null)]
    [InlineData("ja", true, null)]        // chirps
    public void VoiceFallsBackOnlyWhereAllowed(string language, bool neutral, string? clip)
    {
        using var w = new HeadlessWorld();
        Assert.Equal(clip, Node().GetVoiceClip(language, neutral)?.name);
    }

    [Fact]
    public void TheLookupOfALoopingGraphEndsAndTheFirstNodeOfANameWins()
    {
        using var rig = new DialogueRig();
        var a = DialogueRig.Node("A", "a");
        var b = DialogueRig.Node("B", "first b");
        var otherB = DialogueRig.Node("B", "second b");
        var c = DialogueRig.Node("C", "c");
        a.nextNodes = new DialogueNode?[] { b, null, otherB };
        b.nextNodes = new DialogueNode?[] { c };
        c.nextNodes = new DialogueNode?[] { a }; // back to the start
        var tree = rig.Tree("Loop", a);
        Assert.Equal(new[] { "A", "B", "C" }, tree.nodeLookup.Keys.OrderBy(k => k));
        Assert.Same(b, tree.nodeLookup["B"]);

        rig.w.Step();
        tree.JumpTo("B");
        rig.w.Step(30);
        Assert.Equal("first b", rig.manager.activeLineGOs.Single().GetComponent<Text>()!.text);
        tree.JumpTo("Nowhere");
        Assert.True(rig.w.Logged("[DialogueTree] No node 'Nowhere'"));
        Assert.Same(b, tree.CurrentNode);
    }

    [Fact]
    public void ATreeIndexPastTheStartNodesPlaysTheLastAndIsKeptClamped()
    {
        using var rig = new DialogueRig();
        var tree = rig.Tree("Three", DialogueRig.Node("One", "1"), DialogueRig.Node("Two", "2"), DialogueRig.Node("Three", "3"));
        rig.w.Step();
        tree.treeIndex = 7;
        tree.StartDialogue();
        Assert.Equal(2, tree.treeIndex);
        Assert.Equal("Three", tree.CurrentNode!.name);
        Assert.True(rig.w.Logged("[DialogueTree] Starting 'Three' | Text=en, Voice=en"));
        Assert.True(rig.w.RunUntil(() => rig.w.Logged("[DialogueTree] Finished 'Three'"), 5f));
        Assert.False(rig.manager.isTalking);
        Assert.Null(DialogueTree.ActiveTree);
    }

    [Fact]
    public void TheNodeIndexChoosesTheBranchAndAClampedIndexHoldsForLaterNodes()
    {
        using var rig = new DialogueRig();
        var end = DialogueRig.Node("End", "so", next: new[] { DialogueRig.Node("Left", "left"), DialogueRig.Node("Right", "right") });
        var no = DialogueRig.Node("No", "no", next: end);
        var ask = DialogueRig.Node("Ask", "tea?", next: new[] { DialogueRig.Node("Yes", "yes"), no });
        var tree = rig.Tree("Branches", ask);
        rig.w.Step();
        tree.SetNodeInt(1);
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => rig.w.Logged("[DialogueTree] Finished 'Branches'"), 10f));
        // the second branch at the question; "No" has one successor, so the index drops to 0 and stays there
        Assert.True(rig.Displayed("No") && rig.Displayed("End") && rig.Displayed("Left"));
        Assert.False(rig.Displayed("Yes"));
        Assert.False(rig.Displayed("Right"));
        Assert.Equal(0, tree.nodeIndex);
    }
}
