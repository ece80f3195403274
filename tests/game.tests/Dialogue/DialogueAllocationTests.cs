/*
 * Measures what 20 dialogue frames allocate while a line is typed and a voice clip moves the
 * mouth; the checks around the measurement prove that both were really going on.
 */
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

[Collection(Allocations.Collection)]
public class DialogueAllocationTests
{
    [Fact]
    public void WarmFramesOfTypingAndMouthMovementAllocateNothing()
    {
        using var rig = new DialogueRig();
        var text = string.Concat(Enumerable.Repeat("A long line, <b>typed</b> out slowly while she talks. ", 8));
        var tree = rig.Tree("Talk", DialogueRig.Node("Long", text, clip: DialogueRig.Clip("voice", 20f)));
        rig.w.Step();
        tree.StartDialogue();
        // One second of frames keeps the cost of starting the line out of the measurement, and the
        // 20 s clip outlasts both runs.
        rig.w.Step(60);
        Assert.NotNull(rig.manager.speakingHead);
        int before = rig.manager.activeLineGOs[0].GetComponent<Engine.Text>()!.maxVisibleCharacters;
        var allocated = Allocations.Measure(() => rig.w.Step(20));
        int after = rig.manager.activeLineGOs[0].GetComponent<Engine.Text>()!.maxVisibleCharacters;
        Assert.True(after > before, "the line was still being typed");
        Assert.True(rig.mouth > 0, "the mouth was moving");
        Assert.True(allocated.Clean, allocated.ToString());
    }
}
