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
    /// <summary>One collider and the Jitter shapes made from it (a mesh makes one per triangle).</summary>
    internal sealed class Part(Collider collider, Body body, int id)
    {
        public readonly Collider collider = collider;
        public readonly Body body = body;
        public readonly int id = id;
        public readonly List<RigidBodyShape> shapes = new();
        /// <summary>The collider's values its shapes were made from; a change makes them again.</summary>
        public (Vector3 a, Vector3 b, Vector3 scale, Mesh? mesh, int version) made;
        /// <summary>Enabled and active in the hierarchy, as of the last change the world reported.</summary>
        public bool Live;
        public int Layer => collider.gameObject.layer & 31;
    }
}
