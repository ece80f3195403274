using System.Numerics;

namespace Engine;

/// <summary>Turns this object's body about one axis through an anchor, against the connected body or the world.</summary>
public sealed class HingeJoint : Component
{
    /// <summary>In this object's space.</summary>
    public Vector3 axis = Vector3.UnitX;
    /// <summary>In this object's space.</summary>
    public Vector3 anchor;
    public Rigidbody? connectedBody;
    public bool useLimits;
    public JointLimits limits;
    public bool useSpring;
    public JointSpring spring;

    internal Jitter2.Dynamics.Constraints.HingeJoint? joint;
    internal Rigidbody? builtFor;
    internal Vector3 bodyAxis;

    /// <summary>The current angle about the axis in degrees (0 where the joint was made).</summary>
    public float angle => joint is null ? 0f : -(float)joint.HingeAngle.Angle.Degree;
    /// <summary>Degrees per second about the axis.</summary>
    public float velocity { get; internal set; }

    internal override void OnStructureChanged(StructureChange change)
    {
        if (change != StructureChange.Activation) world?.GetSystem<PhysicsSystem>()?.Track(this);
    }
    internal override void OnEngineDestroy() => world?.GetSystem<PhysicsSystem>()?.Track(this);
}
