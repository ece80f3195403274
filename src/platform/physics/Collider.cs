namespace Engine;

/// <summary>Base of the physics shapes; triggers report enter and leave to behaviours on their objects.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Report(); }
    }

    /// <summary>The body whose shape this is (on this object or a parent); none makes the collider static.</summary>
    public Rigidbody? attachedRigidbody => Attached ? gameObject.GetComponentInParent<Rigidbody>(includeInactive: true) : null;

    // the physics keeps its own set: it hears of every change that can add, drop or move this shape
    internal override void OnStructureChanged(StructureChange change) => Report();
    internal override void OnEngineDestroy() => Report();
    private void Report() => world?.GetSystem<PhysicsSystem>()?.Track(this);
}
