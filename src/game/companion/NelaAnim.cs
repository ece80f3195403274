using Engine;

namespace Game;

/// <summary>Marks Nela's animated body for scene tools; it has no behaviour.</summary>
public class NelaAnim : Behaviour
{
}
