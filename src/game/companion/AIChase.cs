using Engine;

namespace Game;

/// <summary>The movement system behind the Chasing mode; so far it only holds its switch.</summary>
public class AIChase : Behaviour, IMovement
{
    public bool active;

    public void ToggleMovement(bool enabled) => active = enabled;
}
