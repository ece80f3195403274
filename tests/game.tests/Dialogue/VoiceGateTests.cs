/*
 * Runs conversations in a headless rig and checks when a dialogue tree may leave a line whose
 * voice clip is still sounding. Each test builds its nodes through DialogueRig, steps the world
 * once, starts a tree, then advances frames until a log line or a flag shows the state it needs.
 * Time.timeScale, the audio pause flag and DialogueTree.ActiveTree are shared state, so the order
 * of starting, stopping and stepping matters.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

public class VoiceGateTests
{
    public enum Pause { None, Game, Audio }

    [Theory]
    [InlineData(Pause.None)]
    [InlineData(Pause.Game)]
    [InlineData(Pause.Audio)]
    public void TheNextLineWaitsForTheVoiceAndAPauseHoldsItEvenWhenTheSourceStops(Pause pause)
    {
        using var rig = new DialogueRig();
        var second = DialogueRig.Node("Second", "Yes.");
        var first = DialogueRig.Node("First", "Hi.", clip: DialogueRig.Clip("long", 2f), next: second);
        var tree = rig.Tree("Talk", first);
        rig.w.Step();
        tree.StartDialogue();
        // The text has run out but the 2 s clip has not, so the tree must now be waiting on the
        // voice alone.
        Assert.True(rig.w.RunUntil(() => rig.w.Logged("[DialogueTree] Continue queued. Waiting for current voice clip to finish."), 2f));
        Assert.True(rig.voice.isPlaying);
        Assert.False(rig.Displayed("Second"));

        if (pause != Pause.None)
        {
            if (pause == Pause.Game) Time.timeScale = 0f;
            else AudioSystem.Of(rig.w.world).paused = true;
            // A stopped source looks just like a finished clip. Running 3 s, longer than the clip,
            // shows that the wait does not take it for the end while a pause is on.
            rig.voice.Stop();
            rig.w.Run(3f);
            Assert.False(rig.Displayed("Second"));
            Assert.True(tree.waitingForCurrentVoice);
            Time.timeScale = 1f;
            AudioSystem.Of(rig.w.world).paused = false;
            // With both pauses lifted and the source already silent, two frames are enough to move
            // on.
            rig.w.Step(2);
            Assert.True(rig.Displayed("Second"));
            return;
        }
        float started = rig.w.TimeOf("[DialogueManager] Playing voice | Node=First | Lang=en | Clip=long");
        Assert.True(rig.w.RunUntil(() => rig.Displayed("Second"), 3f));
        double shown = rig.w.world.time.realtimeSinceStartup;
        // The wait may end 1 ms early for rounding and up to three frames late.
        Assert.InRange(shown - started, 2f - 1e-3f, 2f + 3 * rig.w.frameTime); // the clip is 2 s long
    }

    [Fact]
    public void StartingAnotherTreeWhileOneWaitsForItsVoiceCancelsIt()
    {
        using var rig = new DialogueRig();
        var a = rig.Tree("A", DialogueRig.Node("A1", "Hi.", clip: DialogueRig.Clip("long", 1.5f), next: DialogueRig.Node("A2", "More.")));
        var b = rig.Tree("B", DialogueRig.Node("B1", "Other."));
        rig.w.Step();
        a.StartDialogue();
        Assert.True(rig.w.RunUntil(() => a.continueQueued, 2f));
        b.StartDialogue();
        // No frame is stepped after b starts, so the cancelling has to happen inside StartDialogue
        // itself.
        Assert.False(a.waitingForCurrentVoice);
        Assert.Same(b, DialogueTree.ActiveTree);
        Assert.False(rig.voice.isPlaying);

        Assert.True(rig.w.RunUntil(() => rig.w.Logged("[DialogueTree] Finished 'B'"), 4f));
        // Two more seconds outlast the 1.5 s clip, so a wait left over from A would show A2 here.
        rig.w.Run(2f);
        Assert.False(rig.Displayed("A2"));
        Assert.False(rig.w.Logged("[DialogueTree] Finished 'A'"));
        Assert.Null(a.CurrentNode);
    }

    [Fact]
    public void SwitchingVoiceActingOffMidLineStopsTheVoiceAndTheConversationGoesOn()
    {
        using var rig = new DialogueRig();
        var tree = rig.Tree("Talk", DialogueRig.Node("First", "Hi.", clip: DialogueRig.Clip("long", 5f), next: DialogueRig.Node("Second", "Yes.")));
        rig.w.Step();
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => tree.continueQueued, 2f));
        rig.manager.StopVoiceActing();
        Assert.False(rig.voice.isPlaying);
        // Second is up without a step and long before the 5 s clip could end: StopVoiceActing
        // itself releases the queued continue.
        Assert.True(rig.Displayed("Second"));
    }

    [Fact]
    public void AnUnloadedRecordingIsLoadedInTheBackgroundAndPlaysOnceItIsIn()
    {
        using var rig = new DialogueRig();
        var clip = rig.w.world.content.Load<AudioClip>("audio/voices/Photo 2.en.ogg");
        rig.w.Step();
        // The data is dropped before the tree exists, so only starting the line can bring it back.
        clip.UnloadAudioData();
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        var tree = rig.Tree("Talk", DialogueRig.Node("Line", "You look like you're about to sneeze.", clip: clip));
        rig.w.Step();
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => rig.w.Logged("[DialogueManager] Playing voice | Node=Line | Lang=en | Clip=Photo 2.en"), 2f));
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.True(rig.voice.isPlaying);
        Assert.Same(clip, rig.voice.clip);
    }
}
