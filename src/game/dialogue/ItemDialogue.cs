using Engine;

namespace Game;

/// <summary>Using the object plays its conversation once; then the object is no longer interactable.</summary>
public class ItemDialogue : Behaviour, EInteract
{
    public DialogueTree? tree;

    public void EInteract()
    {
        if (tree.Exists()) tree.StartDialogue();
        var manager = GetComponent<InteractManager>();
        if (manager.Exists()) manager.DestroyInteractive(true);
    }
}
