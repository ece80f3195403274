using Engine;

namespace Game;

/// <summary>Marks a character's sitting rig; it carries no data and does nothing on its own.</summary>
public class CharacterSit : Behaviour
{
}
