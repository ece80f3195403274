namespace Engine;

/// <summary>Base of the physics shapes; triggers report enter and leave to behaviours on their objects.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;
}
