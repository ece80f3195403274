/*
 * Loads the home scene, starts a conversation and reads the layer of four props before, during and
 * after it. Layer 15 is what counts as being offered to the player.
 */
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The home's interactables as one act: a conversation withdraws every one of them, in the kitchen too, and
/// hands them back when it ends.</summary>
public class HomeActTests
{
    [Fact]
    public void AConversationMutesTheKitchenAsWellAsTheTable()
    {
        using var w = new HeadlessWorld();
        w.world.scenes.LoadNow("Version 0.5 ALPHA");
        w.Step(2);
        string[] paths = { "Table Props/Apple Bowl", "Table Props/Book", "Kitchen Props/Radio", "Kitchen Props/Mug" };
        var props = paths.Select(p => w.world.Find(p, false)!.GetComponent<InteractManager>()!).ToArray();
        Assert.All(props, p => Assert.Equal(15, p.gameObject.layer));

        // The photo frame's own tree is preferred; without one, the first tree in the scene
        // serves, since any conversation should withdraw the props.
        var photo = w.world.Find("Table Props/Photo Frame", false)!.GetComponentInChildren<DialogueTree>(true)
            ?? w.world.FindAll<DialogueTree>(includeInactive: true).First();
        photo.StartDialogue();
        Assert.True(w.RunUntil(() => DialogueManager.instance!.isTalking, 5));
        // One more frame lets the props react to the change in isTalking before their layers are
        // read.
        w.Step();
        for (int i = 0; i < paths.Length; i++) Assert.True(props[i].gameObject.layer != 15, $"{paths[i]} is offered during the talk");

        Assert.True(w.RunUntil(() => !DialogueManager.instance!.isTalking, 90));
        w.Step();
        for (int i = 0; i < paths.Length; i++) Assert.True(props[i].gameObject.layer == 15, $"{paths[i]} is not offered after the talk");
    }
}
