using Engine;

namespace Game;

/// <summary>A main action that only says it ran, for trying interactables out.</summary>
public class InteractTest : Behaviour, EInteract
{
    public void EInteract() => Log.Info("Apples!", this);
}
