/*
 * Sets up a world in which a conversation can be played and observed. The constructor creates the
 * world, instantiates the dialogue template and assembles the speaker from child objects. A test
 * then makes nodes with Node and Clip, hangs them in a Tree, steps the world and reads the outcome
 * from the public fields, the mouth weight or the log. The rig owns the world and disposes it.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

/// <summary>The shipped dialogue bar (templates/Dialogue.json) with a speaker "Nela": her voice source, her face with
/// the mouth shape "A", and trees built from nodes made in code.</summary>
internal sealed class DialogueRig : IDisposable
{
    public readonly HeadlessWorld w;
    public readonly DialogueManager manager;
    public readonly AudioSource voice;
    public readonly SkinnedMeshRenderer head;
    public readonly Expressions face;

    public DialogueRig(float frameTime = 1f / 60f)
    {
        w = new HeadlessWorld(frameTime);
        // Has to come before the next line, which takes the manager instance that this template
        // brings into the world.
        w.world.content.Load<Template>("templates/Dialogue.json").Instantiate();
        manager = DialogueManager.instance!;
        var nela = new GameObject("Nela");
        var audio = HubBuilder.Child(nela, "Audio");
        var speak = HubBuilder.Child(audio, "Speak");
        // Kept inactive while the source is added, so playOnAwake is already false when the object
        // is switched on.
        speak.SetActive(false);
        voice = speak.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        speak.SetActive(true);
        var headObject = HubBuilder.Child(nela, "Face");
        head = headObject.AddComponent<SkinnedMeshRenderer>();
        // The order matters: "A" gets index 1, which the mouth property reads.
        head.sharedMesh = FaceMesh("Blink", "A");
        var life = HubBuilder.Child(nela, "NelaLife");
        face = life.AddComponent<Expressions>();
        face.headRenderer = head;
    }

    /// <summary>A one-triangle mesh with the named blend shapes.</summary>
    public static Mesh FaceMesh(params string[] shapes)
    {
        var mesh = new Mesh { name = "Face", vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 2 } };
        foreach (var s in shapes) mesh.AddBlendShape(s, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        return mesh;
    }

    /// <summary>
    /// Without successors, nextNodes is an empty array and not null; the default speaker is the one
    /// the constructor builds.
    /// </summary>
    public static DialogueNode Node(string name, string text, string speaker = "Nela", AudioClip? clip = null, float delay = 0.1f, params DialogueNode[] next) =>
        new() { name = name, dialogueText = text, speakerName = speaker, voiceClip = clip, delay = delay, nextNodes = next };

    /// <summary>A loaded mono clip: a square wave of this amplitude (0 for silence).</summary>
    public static AudioClip Clip(string name, float seconds, float amplitude = 0.5f)
    {
        int n = (int)(seconds * 48000);
        var clip = AudioClip.Create(name, n, 1, 48000);
        var data = new float[n];
        // The sign flips every 40 samples, so a period is 80 samples, or 600 Hz at 48000 samples a
        // second. A clip of 20 s has 960000 samples.
        for (int i = 0; i < n; i++) data[i] = (i / 40) % 2 == 0 ? amplitude : -amplitude;
        clip.SetData(data, 0);
        return clip;
    }

    public DialogueTree Tree(string name, params DialogueNode[] startNodes) =>
        w.AddConfigured<DialogueTree>(name, t => t.startNodes.AddRange(startNodes));

    /// <summary>
    /// Searches the logged messages, so it stays true after the conversation has moved on. The " |"
    /// after the name keeps "No" from matching a longer name that starts with it.
    /// </summary>
    public bool Displayed(string node) => w.Messages().Any(m => m.StartsWith($"[DialogueTree] Displaying node | Node={node} |", StringComparison.Ordinal));

    public float mouth => head.GetBlendShapeWeight(1);

    public void Dispose() => w.Dispose();
}
