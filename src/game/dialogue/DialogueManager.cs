// placeholder until the dialogue work lands
using Engine;

namespace Game;

public class DialogueManager : Behaviour
{
    private static readonly WorldLocal<DialogueManager> current = new();
    public static DialogueManager? instance { get => current.Value; private set => current.Value = value; }

    public bool isTalking;

    protected override void Awake()
    {
        if (!instance.Exists()) instance = this;
    }
}
