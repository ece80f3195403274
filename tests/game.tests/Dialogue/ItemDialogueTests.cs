/*
 * Starts conversations from objects in the world by calling EInteract directly, without a player.
 * Prop builds the object with its tree and, if asked, an InteractManager; each test then adds the
 * item component and links it to the tree. The one-time item is checked with and without a
 * manager, the repeatable one for its choice of start node.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

public class ItemDialogueTests
{
    private static DialogueTree Prop(DialogueRig rig, string name, bool withManager, params DialogueNode[] starts)
    {
        var go = new GameObject(name);
        // Inactive until the components and start nodes are in place, so the tree is not activated
        // empty.
        go.SetActive(false);
        go.AddComponent<BoxCollider>();
        if (withManager) go.AddComponent<InteractManager>();
        var tree = go.AddComponent<DialogueTree>();
        tree.startNodes.AddRange(starts);
        go.SetActive(true);
        return tree;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnItemDialogueTalksOnceAndThenIsNoLongerInteractable(bool withManager)
    {
        using var rig = new DialogueRig();
        var tree = Prop(rig, "Photo", withManager, DialogueRig.Node("Look", "A lake."));
        var item = tree.gameObject.AddComponent<ItemDialogue>();
        item.tree = tree;
        // Null in the case without a manager, hence the conditional call below.
        var manager = tree.GetComponent<InteractManager>();
        rig.w.Step();
        manager?.ToggleInteractive(true);
        item.EInteract();
        Assert.True(rig.w.Logged("[DialogueTree] Starting 'Photo' | Text=en, Voice=en"));
        // The removed components are looked for only after a frame has passed.
        rig.w.Step();
        if (withManager)
        {
            Assert.False(manager!.active);
            Assert.Null(tree.GetComponent<ItemDialogue>()); // the action is gone for good
            Assert.Null(tree.GetComponent<BoxCollider>());
        }
        else Assert.NotNull(tree.GetComponent<ItemDialogue>());
    }

    [Fact]
    public void AMultiItemDialogueDrawsItsStartNodeEachTimeAndWaitsWhileItsInteractableIsOff()
    {
        using var rig = new DialogueRig();
        var tree = Prop(rig, "Book", true, DialogueRig.Node("A", "a"), DialogueRig.Node("B", "b"), DialogueRig.Node("C", "c"));
        var multi = tree.gameObject.AddComponent<MultiItemDialogue>();
        multi.tree = tree;
        multi.manager = tree.GetComponent<InteractManager>();
        rig.w.Step();
        multi.EInteract();
        Assert.Null(DialogueTree.ActiveTree); // not offered yet

        multi.manager!.ToggleInteractive(true);
        // Fixes the next two draws: index 2 picks "C", then index 0 picks "A". The second call
        // comes without a step between, so it also replaces a conversation that has only just
        // begun.
        rig.w.ForceInts(2, 0);
        multi.EInteract();
        Assert.Equal("C", tree.CurrentNode!.name);
        multi.EInteract();
        Assert.Equal("A", tree.CurrentNode!.name);
        Assert.NotNull(tree.GetComponent<MultiItemDialogue>());
    }
}
