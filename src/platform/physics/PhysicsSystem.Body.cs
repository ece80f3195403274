// Jitter takes most vectors as "in"; passing them with "ref" is the same call
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>A Jitter body: a Rigidbody's, a character controller's, or a static collider's own.</summary>
    internal sealed class Body(JBody body, Transform transform, Rigidbody? rb, bool character)
    {
        public readonly JBody body = body;
        public readonly Transform transform = transform;
        public readonly Rigidbody? rb = rb;
        public readonly bool character = character;
        public readonly List<Part> parts = new();
        public Vector3 lastPos;
        public Quaternion lastRot;
        public float appliedMass = -1;
        public bool movedKinematically;
        public bool IsStatic => rb is null && !character;
        public Collider? First => parts.Count > 0 ? parts[0].collider : null;
    }
}
