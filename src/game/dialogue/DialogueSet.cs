namespace Game;

/// <summary>The topics the menu shows together; with switchAfterClear its last topic moves the menu on to the next set.</summary>
public class DialogueSet
{
    public List<DialogueOption?> dialogues = new();
    public bool switchAfterClear;
}
