using System.Numerics;

namespace Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>An upright capsule moved by <see cref="Move"/>: it stops at the static world, slides along walls and steps
/// up ledges lower than <see cref="stepOffset"/>. It is a kinematic body to the simulation (it pushes bodies and sets off triggers).</summary>
public sealed class CharacterController : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public float stepOffset = 0.3f;
    /// <summary>Steepest ground in degrees that still counts as ground.</summary>
    public float slopeLimit = 45f;
    public float skinWidth = 0.01f;

    public bool isGrounded { get; internal set; }
    public Vector3 velocity { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }

    /// <summary>Whether a capsule of this size would fit where the controller stands (before standing up from a crouch).</summary>
    public bool Fits(float height, float radius, Vector3 center) =>
        world is null || PhysicsSystem.Of(world).Fits(this, height, radius, center);

    public CollisionFlags Move(Vector3 motion) =>
        world is null ? CollisionFlags.None : PhysicsSystem.Of(world).Move(this, motion);
}
