/*
 * Plays two-line conversations through DialogueRig and checks that DialogueManager puts successive
 * lines into one line object, recolouring and resizing it for each speaker and text. Both tests
 * step once before starting the tree, wait with RunUntil for a given text to be on screen, and
 * then play the same tree again to catch anything that is built, loaded or warned about a second
 * time.
 */
using Engine;
using Game;

namespace Game.Tests.Dialogue;

public class DialogueLineReuseTests
{
    [Fact]
    public void LinesInARowReuseOneLineInEachSpeakersColoursAndReadEachThemeOnce()
    {
        using var rig = new DialogueRig();
        var longText = string.Concat(Enumerable.Repeat("A line long enough to wrap over several rows of the bar. ", 6));
        var tavo = DialogueRig.Node("Second", "Short.", speaker: "Tavo", delay: 0.1f);
        var nela = DialogueRig.Node("First", longText, delay: 0.1f, next: tavo);
        var tree = rig.Tree("Talk", nela);
        rig.w.Step();
        int built = rig.manager.linesBuilt;
        Assert.Equal(1, built); // made before the first line

        // Single throws unless exactly one line is active, so the waits below test the count
        // before they call this.
        Text Shown() => rig.manager.activeLineGOs.Single().GetComponent<Text>()!;
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => rig.manager.activeLineGOs.Count == 1 && Shown().text == longText, 3f));
        var first = rig.manager.activeLineGOs[0];
        float templateHeight = 64f;
        Assert.True(Shown().rectTransform.rect.height > templateHeight, "the long line grew to fit");
        // Fetched once and read again for the second speaker, which is valid only because the same
        // object is reused, as Assert.Same checks below.
        var gradient = first.GetComponent<UIGradient>()!;
        Assert.Equal(rig.manager.GetThemeData("Nela")!.primaryGradientColor, gradient.color1);

        Assert.True(rig.w.RunUntil(() => rig.manager.activeLineGOs.Count == 1 && Shown().text == "Short.", 30f));
        Assert.Same(first, rig.manager.activeLineGOs[0]);
        Assert.Equal(rig.manager.GetThemeData("Tavo")!.primaryGradientColor, gradient.color1);
        // Without this, two themes with equal colours would let the check above pass even if the
        // line was never recoloured.
        Assert.NotEqual(rig.manager.GetThemeData("Nela")!.primaryGradientColor, gradient.color1);
        Assert.Equal(rig.manager.GetThemeData("Tavo")!.tertiaryColor, first.GetComponent<Shadow>()!.effectColor);
        // back to the template's size before it grew for its own text
        Assert.Equal(templateHeight, Shown().rectTransform.rect.height, 3);

        Assert.True(rig.w.RunUntil(() => !rig.manager.isTalking, 30f));
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => rig.manager.activeLineGOs.Count == 1 && Shown().text == longText, 3f));
        // Two runs of two lines showed four lines, yet the count is still the 1 from before the
        // first; two speakers gave two theme loads.
        Assert.Equal(built, rig.manager.linesBuilt);
        Assert.Equal(2, rig.manager.themesLoaded);
    }

    [Fact]
    public void AMissingThemeIsWarnedAboutOnceAndTheLineKeepsTheTemplateColours()
    {
        using var rig = new DialogueRig();
        var b = DialogueRig.Node("B", "b", speaker: "Nobody");
        var a = DialogueRig.Node("A", "a", next: b);
        var tree = rig.Tree("Talk", a);
        rig.w.Step();
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => rig.manager.activeLineGOs.Count == 1 && rig.manager.activeLineGOs[0].GetComponent<Text>()!.text == "b", 30f));
        // the line that showed Nela's colours is back in the template's white for a speaker without a theme
        Assert.Equal(Color.white, rig.manager.activeLineGOs[0].GetComponent<UIGradient>()!.color1);
        Assert.True(rig.w.RunUntil(() => !rig.manager.isTalking, 30f));
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => !rig.manager.isTalking, 30f));
        // Both runs reach the line of "Nobody", so a single message means the failed lookup is
        // remembered as well.
        Assert.Single(rig.w.Messages(), m => m.Contains("No UIThemeData at 'UIProfiles/Character/Nobody'"));
    }
}
