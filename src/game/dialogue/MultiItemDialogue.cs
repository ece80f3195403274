using Engine;

namespace Game;

/// <summary>Using the object plays one of its tree's start nodes, drawn at random each time, as often as it is used.</summary>
public class MultiItemDialogue : Behaviour, EInteract
{
    public InteractManager? manager;
    public DialogueTree? tree;

    public void EInteract()
    {
        if (!manager.Exists() || !manager.active || !tree.Exists()) return;
        tree.treeIndex = Rand.Range(0, tree.startNodes.Count);
        tree.StartDialogue();
    }
}
