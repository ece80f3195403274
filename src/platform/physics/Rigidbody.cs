/*
 * Holds a body's settings and gathers the forces and moves asked for between steps.
 * PhysicsSystem.Sync makes the Jitter body and sets the body field; while that is null, velocities
 * come from the private fields and the pose from the transform. Structure changes and destruction
 * are reported through Track, and the simulation follows at the next Sync.
 */
using System.Numerics;

namespace Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A simulated body; the colliders on its object and children are its shapes.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag, angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    public float maxAngularVelocity = 7f;
    public int solverIterations = 6;

    internal Jitter2.Dynamics.RigidBody? body;
    private Vector3 _velocity, _angularVelocity;
    // gathered between steps, applied at the next one
    internal Vector3 force, torque, impulse, angularImpulse;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;

    public Vector3 velocity
    {
        get => body is null ? _velocity : PhysicsMath.ToV(body.Velocity);
        // The value is kept in the field for when there is no body. With one, it is also woken, as
        // a sleeping body would not move.
        set { _velocity = value; if (body is not null) { body.Velocity = PhysicsMath.ToJ(value); body.SetActivationState(true); } }
    }

    public Vector3 angularVelocity
    {
        get => body is null ? _angularVelocity : PhysicsMath.ToV(body.AngularVelocity);
        set { _angularVelocity = value; if (body is not null) { body.AngularVelocity = PhysicsMath.ToJ(value); body.SetActivationState(true); } }
    }

    public Vector3 position => body is null ? transform.position : PhysicsMath.ToV(body.Position);
    public Quaternion rotation => body is null ? transform.rotation : PhysicsMath.ToQ(body.Orientation);
    public bool IsSleeping() => body is not null && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Kinematic bodies travel there during the next step (pushing what is in the way); dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 p) => movePosition = p;
    /// <summary>
    /// Normalized because a rotation must be a unit quaternion.
    /// </summary>
    public void MoveRotation(Quaternion q) => moveRotation = Quaternion.Normalize(q);

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            // Multiplied by mass so that mass cancels out again: 3 on a mass of 2 is stored as
            // force 6 and still accelerates by 3.
            case ForceMode.Acceleration: force += f * mass; break;
            case ForceMode.Impulse: impulse += f; break;
            case ForceMode.VelocityChange: impulse += f * mass; break;
        }
    }

    public void AddForceAtPosition(Vector3 f, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(f, mode);
        // The turning part of an off-centre push: force (0, 10, 0) applied at (1, 0, 0) from the
        // position gives (0, 0, 10).
        var arm = Vector3.Cross(point - position, f);
        if (mode is ForceMode.Force or ForceMode.Acceleration) torque += mode == ForceMode.Force ? arm : arm * mass;
        else angularImpulse += mode == ForceMode.Impulse ? arm : arm * mass;
    }

    // a body added, gone or moved changes which body the colliders below it belong to
    internal override void OnStructureChanged(StructureChange change)
    {
        // Activation is skipped because it changes neither which body owns a collider nor whether
        // the body is Tracked.
        if (change != StructureChange.Activation) world?.GetSystem<PhysicsSystem>()?.Track(this);
    }
    /// <summary>
    /// Only queues the component; the Jitter body is removed at the next Sync.
    /// </summary>
    internal override void OnEngineDestroy() => world?.GetSystem<PhysicsSystem>()?.Track(this);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (mode is ForceMode.Force or ForceMode.Acceleration) torque += mode == ForceMode.Force ? t : t * mass;
        else angularImpulse += mode == ForceMode.Impulse ? t : t * mass;
    }
}
