/*
 * Drives a set of InteractManagers as one unit. Start gathers them from the children if none were
 * assigned and switches them on or off; SetCurrentInteraction makes this act the current one. From
 * then on Update watches the DialogueManager and withdraws the set while someone is talking.
 */
using Engine;

namespace Game;

/// <summary>Switches a group of interactables together as one act of the story, and mutes the current act while a
/// conversation runs.</summary>
public class ActManager : Behaviour
{
    public List<InteractManager> interactions = new();
    public bool firstInteraction;
    public bool current;
    public bool talkCheck;

    protected override void Start()
    {
        if (interactions.Count == 0) interactions.AddRange(GetComponentsInChildren<InteractManager>());
        ToggleInteraction(firstInteraction);
        if (firstInteraction) SetCurrentInteraction();
    }

    protected override void Update()
    {
        if (!current) return;
        var dialogue = DialogueManager.instance;
        if (!dialogue.Exists()) return;
        // talkCheck remembers that the set was withdrawn for a conversation, so the toggles run
        // once at its start and once at its end, not every frame.
        if (dialogue!.isTalking && !talkCheck)
        {
            ToggleInteraction(false);
            talkCheck = true;
        }
        else if (!dialogue.isTalking && talkCheck)
        {
            ToggleInteraction(true);
            talkCheck = false;
        }
    }

    public void ToggleInteraction(bool enable)
    {
        foreach (var i in interactions)
            if (i.Exists()) i.ToggleInteractive(enable);
    }

    public void SetCurrentInteraction()
    {
        current = true;
        ToggleInteraction(true);
        foreach (var other in Objects.FindAll<ActManager>())
            if (other != this) other.current = false;
    }

    public void DestroyInteraction(bool trueDestroy)
    {
        foreach (var i in interactions)
            if (i.Exists()) i.DestroyInteractive(trueDestroy);
    }
}
