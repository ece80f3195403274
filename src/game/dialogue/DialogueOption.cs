namespace Game;

/// <summary>One topic of the conversation menu: its label and the conversation it starts.</summary>
public class DialogueOption
{
    public LocalizedUI? description;
    public DialogueTree? tree;
    public bool disableAfter = true;
}
