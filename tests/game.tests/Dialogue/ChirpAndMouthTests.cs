using System.Collections;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

public class ChirpAndMouthTests
{
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3, 3 }, new[] { 0, 3, 6, 9 })]
    [InlineData(new[] { 4, 4, 4, 4 }, new[] { 0, 4, 8 })]
    [InlineData(new[] { 3, 4, 3, 3 }, new[] { 0, 4, 6, 9 })] // a new count is drawn at every change
    public void ChirpsChangePitchEveryThirdOrFourthAndOtherwisePlayAtOne(int[] draws, int[] changed)
    {
        using var rig = new DialogueRig();
        rig.manager.chirpList.Add(new ChirpData { speakerName = "Nela", chirpSound = DialogueRig.Clip("chirp", 0.05f) });
        rig.w.ForceInts(draws);
        IEnumerator loop = rig.manager.ChirpRoutine(0.115f, "Nela", rig.voice);
        loop.MoveNext(); // the first wait
        var pitches = new List<float>();
        for (int i = 0; i < 11; i++)
        {
            Assert.True(loop.MoveNext());
            pitches.Add(rig.voice.pitch);
        }
        for (int i = 0; i < pitches.Count; i++)
        {
            if (changed.Contains(i)) Assert.InRange(pitches[i], 0.85f, 1.15f);
            else Assert.Equal(1f, pitches[i]);
        }
        // a pitch of exactly 1 from the draw would hide a change; these seeds never give one
        Assert.All(changed, i => Assert.NotEqual(1f, pitches[i]));
    }

    [Fact]
    public void ALineWithoutAVoiceChirpsUntilItIsTyped()
    {
        using var rig = new DialogueRig();
        rig.manager.chirpList.Add(new ChirpData { speakerName = "Nela", chirpSound = DialogueRig.Clip("chirp", 0.05f) });
        var tree = rig.Tree("Talk", DialogueRig.Node("Line", "Twelve chars", delay: 1f));
        rig.w.Step();
        tree.StartDialogue("fil", "");
        rig.w.Step(30);
        // the node has no Filipino text: the subtitle is English, and so is the voice looked up
        Assert.True(rig.w.Logged("[DialogueManager] Using chirp | Node=Line | Lang=en | VA=True"));
        Assert.True(rig.manager.chirping);
        Assert.True(rig.w.RunUntil(() => rig.manager.activeLineGOs[0].GetComponent<Text>()!.maxVisibleCharacters == -1, 2f));
        rig.w.Step();
        Assert.False(rig.manager.chirping);
        Assert.Equal("", rig.face.currentExpression); // the node has no expression: the empty one plays
    }

    [Theory]
    // samples (constant magnitude), reference before, frame time, opening, reference after
    [InlineData(0f, 0.018f, 0.016f, 0f, 0.018f)]        // silence closes
    [InlineData(0.0005f, 0.018f, 0.016f, 0f, 0.018f)]   // below the floor closes too
    [InlineData(0.5f, 0.018f, 0.016f, 1f, 0.5f)]        // loud after quiet: fully open, and the reference rises to it
    [InlineData(0.1f, 0.05f, 0.016f, 1f, 0.1f)]         // at or above 1.25 x the reference: fully open
    [InlineData(0.1f, 0.1f, 0f, 0.8935f, 0.1f)]         // as loud as the reference: sqrt(0.099 / 0.124)
    [InlineData(0.018f, 0.5f, 0.5f, 0.2295f, 0.259f)]   // after a loud line the reference decays with the real frame time
    public void MouthOpeningFollowsTheLoudnessAgainstADecayingReference(float level, float peakBefore, float dt, float opening, float peakAfter)
    {
        var samples = new float[256];
        for (int i = 0; i < samples.Length; i++) samples[i] = i % 2 == 0 ? level : -level;
        float peak = peakBefore;
        Assert.Equal(opening, DialogueManager.MouthOpening(samples, ref peak, dt), 0.001);
        Assert.Equal(peakAfter, peak, 0.001);
    }

    /// <summary>Writes the mouth shape like the face does, after the updates and before the mouth pass.</summary>
    private sealed class FaceWriter : Behaviour
    {
        public SkinnedMeshRenderer? head;
        public float? weight;
        protected override void LateUpdate() { if (weight is { } v) head!.SetBlendShapeWeight(1, v); }
    }

    [Fact]
    public void TheMouthOpensWithTheVoiceLeavesTheFacesOwnOpeningAndClosesInSilence()
    {
        using var rig = new DialogueRig();
        var writer = rig.head.gameObject.AddComponent<FaceWriter>();
        writer.head = rig.head;
        var loud = DialogueRig.Clip("loud", 3f);
        var tree = rig.Tree("Talk", DialogueRig.Node("Line", "Hello there.", clip: loud, delay: 5f));
        rig.w.Step();
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => rig.voice.isPlaying, 1f));
        rig.w.Step(20);
        // a steady voice as loud as the reference it raised holds the mouth near 70 x sqrt(0.8)
        Assert.InRange(rig.mouth, 60f, 66f);

        // the face opens the mouth to 80 itself: speech adds nothing and leaves it
        writer.weight = 80f;
        rig.w.Step(3);
        Assert.Equal(80f, rig.mouth);

        // another system writes a new weight between frames: the restore keeps it rather than the old rest
        writer.weight = null;
        rig.head.SetBlendShapeWeight(1, 10f);
        rig.w.Step(3);
        Assert.InRange(rig.mouth, 60f, 67f); // on top of a rest of 10
        rig.head.SetBlendShapeWeight(1, 75f);
        rig.w.Step();
        Assert.Equal(75f, rig.mouth);
        rig.head.SetBlendShapeWeight(1, 10f);
        rig.w.Step(3);

        // the voice ends: the mouth falls back to its rest (10, what was there) at 10 per second, in a tenth of a second
        rig.voice.Stop();
        rig.w.Step(2);
        Assert.InRange(rig.mouth, 10.01f, 69f);
        rig.w.Step(10);
        Assert.Equal(10f, rig.mouth, 3);
        Assert.Equal(0f, rig.manager.speechWeight);
    }

    [Fact]
    public void AVoiceThatKeepsGettingLouderOpensTheMouthAllTheWayTo70()
    {
        using var rig = new DialogueRig();
        // a third louder every frame (800 samples at 60 fps): always above 1.25 times the reference it left behind
        int n = 48000 / 2;
        var swell = AudioClip.Create("swell", n, 1, 48000);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = ((i / 40) % 2 == 0 ? 1 : -1) * MathF.Min(0.9f, 1e-3f * MathF.Pow(1.33f, i / 800f));
        swell.SetData(data, 0);
        var tree = rig.Tree("Talk", DialogueRig.Node("Line", "Aaah!", clip: swell, delay: 2f));
        rig.w.Step();
        tree.StartDialogue();
        float widest = 0;
        for (int i = 0; i < 40; i++) { rig.w.Step(); widest = MathF.Max(widest, rig.mouth); }
        Assert.Equal(70f, widest, 1);
    }

    [Fact]
    public void AHeadWithoutAMouthShapeIsNeverBound()
    {
        using var rig = new DialogueRig();
        rig.head.sharedMesh = DialogueRig.FaceMesh("Blink", "Smile");
        rig.manager.BindSpeech(rig.head, null);
        Assert.Null(rig.manager.speakingHead);
        rig.head.sharedMesh = DialogueRig.FaceMesh("Blink", "A1");
        rig.manager.BindSpeech(rig.head, null);
        Assert.Equal(1, rig.manager.speechIndex);
    }
}
