namespace Engine;

/// <summary>Base of the physics shapes; triggers report enter and leave to behaviours on their objects.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;

    /// <summary>The body whose shape this is (on this object or a parent); none makes the collider static.</summary>
    public Rigidbody? attachedRigidbody => Attached ? gameObject.GetComponentInParent<Rigidbody>(includeInactive: true) : null;
}
