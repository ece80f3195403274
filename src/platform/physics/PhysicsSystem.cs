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

/// <summary>The world's physics on Jitter2: one simulation step per fixed step, transforms copied to the bodies before it
/// and back after it, then triggers and collision events posted to the world's contact queue.</summary>
public sealed partial class PhysicsSystem : WorldSystem, INarrowPhaseFilter
{
    public static PhysicsSystem Of(World world) => world.GetSystem<PhysicsSystem>()!;

    /// <summary>One collider and the Jitter shapes made from it (a mesh makes one per triangle).</summary>
    internal sealed class Part(Collider collider, Body body, int id)
    {
        public readonly Collider collider = collider;
        public readonly Body body = body;
        public readonly int id = id;
        public readonly List<RigidBodyShape> shapes = new();
        /// <summary>The collider's values its shapes were made from; a change makes them again.</summary>
        public (Vector3 a, Vector3 b, Vector3 scale, Mesh? mesh, int version) made;
        public bool Live => !collider.destroyed && collider.enabled && collider.gameObject.activeInHierarchy;
        public int Layer => collider.gameObject.layer & 31;
    }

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

    // made on first use: every world has this system, most tests' worlds never simulate anything
    private JWorld? simulationWorld;
    private JWorld jw => simulationWorld ??= NewSimulation();
    private readonly Dictionary<Collider, Part> parts = new();
    private readonly Dictionary<RigidBodyShape, Part> byShape = new();
    private readonly Dictionary<Rigidbody, Body> bodies = new();
    private readonly List<Body> bodyList = new();
    private readonly List<Part> partList = new();
    private readonly List<HingeJoint> hinges = new();
    private readonly uint[] ignoreMatrix = new uint[32];
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();
    private int seenVersion = int.MinValue, nextId = 1;

    // scratch kept between calls so a step allocates nothing
    private readonly List<IDynamicTreeProxy> proxies = new();
    private readonly HashSet<Collider> seenColliders = new();
    private readonly HashSet<Rigidbody> seenBodies = new();
    private readonly List<Collider> dropColliders = new();
    private readonly List<Rigidbody> dropBodies = new();
    private HashSet<ulong> pairsNow = new(), pairsBefore = new();
    private readonly Dictionary<ulong, (Part a, Part b)> pairParts = new();
    private readonly List<(Arbiter arbiter, JVector approach)> began = new();
    private readonly List<(JBody a, JBody b)> ended = new();
    private readonly Action<Arbiter> onBegin, onEnd;
    // collision reports are handed out again from the next step on (behaviours copy what they keep, as with the
    // commercial engine's reused callbacks): they are dispatched in the trigger phase of the step that made them
    private readonly List<Collision> collisionPool = new();
    private int collisionsUsed;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly DynamicTree.SweepCastFilterPre sweepFilter;
    private int queryMask;
    private bool queryTriggers;
    private Collider? queryExclude;

    public bool queriesHitTriggers = true;
    public Vector3 gravity { get => ToV(jw.Gravity); set => jw.Gravity = ToJ(value); }
    /// <summary>The Jitter world, for diagnostics and tools.</summary>
    public JWorld simulation => jw;
    public int BodyCount => bodyList.Count;

    public PhysicsSystem()
    {
        onBegin = a =>
        {
            // the approach speed is read here, before the solver takes it away
            for (int i = 0; i < began.Count; i++) if (began[i].arbiter == a) return;
            began.Add((a, a.Body1.Velocity - a.Body2.Velocity));
        };
        onEnd = a =>
        {
            for (int i = 0; i < ended.Count; i++) if (ended[i].a == a.Body1 && ended[i].b == a.Body2) return;
            ended.Add((a.Body1, a.Body2));
        };
        rayFilter = proxy => proxy is RigidBodyShape s && byShape.TryGetValue(s, out var p) && Accept(p);
        sweepFilter = proxy => proxy is RigidBodyShape s && byShape.TryGetValue(s, out var p) && Accept(p);
    }

    private JWorld NewSimulation() => new() { NarrowPhaseFilter = this };

    protected internal override void Dispose() => simulationWorld?.Dispose();

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore) { ignoreMatrix[a] |= 1u << b; ignoreMatrix[b] |= 1u << a; }
        else { ignoreMatrix[a] &= ~(1u << b); ignoreMatrix[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (ignoreMatrix[a] & (1u << b)) != 0;

    private bool Ignored(int a, int b) => (ignoreMatrix[a] & (1u << b)) != 0;

    // ---------------- the step ----------------

    internal void Step()
    {
        float dt = world.time.fixedDeltaTime;
        if (dt <= 0) return;
        Sync();
        if (simulationWorld is null) return; // nothing was ever simulated
        Remake();
        PreStep(dt);
        jw.Step(dt, multiThread: false);
        PostStep(dt);
        Triggers();
        Collisions();
    }

    /// <summary>Brings the bodies and shapes in line with the components after objects were added, removed or moved between parents.</summary>
    private readonly List<Rigidbody> allBodies = new();
    private readonly List<Collider> allColliders = new();
    private readonly List<HingeJoint> allHinges = new();

    private void Sync()
    {
        if (world.structureVersion == seenVersion) return;
        seenVersion = world.structureVersion;

        seenColliders.Clear(); seenBodies.Clear();
        world.FindAll(allBodies, includeInactive: true);
        world.FindAll(allColliders, includeInactive: true);
        world.FindAll(allHinges, includeInactive: true);
        foreach (var rb in allBodies) seenBodies.Add(rb);
        foreach (var c in allColliders) seenColliders.Add(c);

        dropColliders.Clear();
        foreach (var (c, p) in parts)
            if (!seenColliders.Contains(c) || Owner(c) != p.body.rb) dropColliders.Add(c);
        foreach (var c in dropColliders) RemovePart(parts[c]);

        dropBodies.Clear();
        foreach (var (rb, _) in bodies) if (!seenBodies.Contains(rb)) dropBodies.Add(rb);
        foreach (var rb in dropBodies) RemoveBody(bodies[rb]);

        foreach (var rb in allBodies)
            if (!bodies.ContainsKey(rb)) bodies[rb] = NewBody(rb.transform, rb, character: false);

        foreach (var c in allColliders)
        {
            if (parts.ContainsKey(c)) continue;
            var rb = Owner(c);
            Body owner = c is CharacterController ? NewBody(c.transform, null, character: true)
                : rb is not null ? bodies[rb] : NewBody(c.transform, null, character: false);
            AddPart(c, owner);
        }
        foreach (var b in bodyList) if (b.rb is not null && b.appliedMass != b.rb.mass) ApplyMass(b);

        for (int i = hinges.Count - 1; i >= 0; i--)
        {
            var h = hinges[i];
            if (!allHinges.Contains(h) || h.builtFor is null || !bodies.ContainsKey(h.builtFor)) { DropJoint(h); hinges.RemoveAt(i); }
        }
        foreach (var h in allHinges)
        {
            if (hinges.Contains(h)) continue;
            if (BuildJoint(h)) hinges.Add(h);
        }
    }

    private static Rigidbody? Owner(Collider c) => c is CharacterController ? null : c.gameObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    private Body NewBody(Transform t, Rigidbody? rb, bool character)
    {
        var jb = jw.CreateRigidBody();
        var b = new Body(jb, t, rb, character) { lastPos = t.position, lastRot = t.rotation };
        jb.Tag = b;
        jb.Position = ToJ(b.lastPos);
        jb.Orientation = ToJ(b.lastRot);
        if (rb is null) jb.MotionType = character ? MotionType.Kinematic : MotionType.Static;
        else
        {
            rb.body = jb;
            jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            jb.AffectedByGravity = rb.useGravity;
            jb.Velocity = ToJ(rb.velocity);
            jb.AngularVelocity = ToJ(rb.angularVelocity);
        }
        if (character) jb.AffectedByGravity = false;
        jb.BeginCollide += onBegin;
        jb.EndCollide += onEnd;
        bodyList.Add(b);
        return b;
    }

    private void RemoveBody(Body b)
    {
        for (int i = b.parts.Count - 1; i >= 0; i--) RemovePart(b.parts[i]);
        bodies.Remove(b.rb!);
        if (b.rb is not null && b.rb.body == b.body) b.rb.body = null;
        bodyList.Remove(b);
        jw.Remove(b.body);
    }

    private static (Vector3, Vector3, Vector3, Mesh?, int) Made(Collider c) => c switch
    {
        BoxCollider b => (b.center, b.size, LossyScale(b.transform), null, 0),
        SphereCollider sp => (sp.center, new Vector3(sp.radius, 0, 0), LossyScale(sp.transform), null, 0),
        CapsuleCollider cap => (cap.center, new Vector3(cap.radius, cap.height, cap.direction), LossyScale(cap.transform), null, 0),
        CharacterController cc => (cc.center, new Vector3(cc.radius, cc.height, 0), Vector3.One, null, 0),
        MeshCollider m => (default, default, LossyScale(m.transform), MeshOf(m), MeshOf(m)?.version ?? 0),
        _ => default,
    };

    // a turning body's scale read from its matrix wobbles in the last bits: only a real change counts
    private static bool Same((Vector3 a, Vector3 b, Vector3 scale, Mesh? mesh, int version) x, (Vector3 a, Vector3 b, Vector3 scale, Mesh? mesh, int version) y) =>
        x.a == y.a && x.b == y.b && x.mesh == y.mesh && x.version == y.version
        && Vector3.Distance(x.scale, y.scale) <= 1e-4f * MathF.Max(1, x.scale.Length());

    private static Mesh? MeshOf(MeshCollider mc) => mc.sharedMesh.Exists() ? mc.sharedMesh : mc.GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>Makes the shapes of colliders whose size, centre, scale or mesh changed since they were made.</summary>
    private void Remake()
    {
        dropColliders.Clear();
        foreach (var p in partList) if (!p.collider.destroyed && !Same(p.made, Made(p.collider))) dropColliders.Add(p.collider);
        foreach (var c in dropColliders)
        {
            var p = parts[c];
            bool own = p.body.rb is null;
            RemovePart(p);
            AddPart(c, own ? NewBody(c.transform, null, c is CharacterController) : p.body, p.id);
        }
    }

    private void AddPart(Collider c, Body owner, int id = 0)
    {
        var p = new Part(c, owner, id != 0 ? id : nextId++) { made = Made(c) };
        parts[c] = p;
        partList.Add(p);
        owner.parts.Add(p);
        try { MakeShapes(p); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            world.log.Write(LogLevel.Warning, $"{c.GetType().Name} on '{c.gameObject.Path}': {e.Message}; it has no shape", c, world.time);
            p.shapes.Clear();
        }
        foreach (var s in p.shapes)
        {
            owner.body.AddShape(s, MassInertiaUpdateMode.Preserve);
            byShape[s] = p;
        }
        if (owner.rb is not null) owner.appliedMass = -1; // mass and inertia again with the new shape
    }

    private void RemovePart(Part p)
    {
        foreach (var s in p.shapes) { byShape.Remove(s); if (p.body.body.Shapes.Contains(s)) p.body.body.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        p.shapes.Clear();
        parts.Remove(p.collider);
        partList.Remove(p);
        p.body.parts.Remove(p);
        if (p.body.rb is null) { bodyList.Remove(p.body); jw.Remove(p.body.body); }
        else p.body.appliedMass = -1;
    }

    private void ApplyMass(Body b)
    {
        var rb = b.rb!;
        float mass = float.IsFinite(rb.mass) && rb.mass > 0 ? rb.mass : 1f;
        if (mass != rb.mass && b.appliedMass != rb.mass)
            world.log.Write(LogLevel.Warning, $"Rigidbody on '{rb.gameObject.Path}', field 'mass': {rb.mass} is not a positive number; 1 is used", rb, world.time);
        if (b.body.Shapes.Count > 0) b.body.SetMassInertia(mass);
        else
        {
            var inertia = new JSymmetricMatrix(mass * 0.1f, 0, 0, mass * 0.1f, 0, mass * 0.1f);
            b.body.SetMassInertia(ref inertia, mass);
        }
        b.appliedMass = rb.mass;
    }

    private void MakeShapes(Part p)
    {
        var c = p.collider;
        var ct = c.transform;
        var scale = Vector3.Abs(LossyScale(ct));
        var bt = p.body.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        var relPos = Vector3.Transform(ct.position - bt.position, inv);
        var relRot = inv * ct.rotation;
        float maxScale = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

        RigidBodyShape shape;
        Vector3 center;
        var turn = Quaternion.Identity;
        switch (c)
        {
            case BoxCollider box:
                Check(box.size, "size"); Check(box.center, "center");
                shape = new BoxShape(ToJ(Vector3.Max(Vector3.Abs(box.size * scale), new Vector3(1e-3f))));
                center = box.center;
                break;
            case SphereCollider sphere:
                Check(sphere.radius, "radius"); Check(sphere.center, "center");
                shape = new SphereShape(MathF.Max(1e-3f, MathF.Abs(sphere.radius) * maxScale));
                center = sphere.center;
                break;
            case CapsuleCollider cap:
            {
                Check(cap.radius, "radius"); Check(cap.height, "height"); Check(cap.center, "center");
                if (cap.direction is < 0 or > 2) throw new ArgumentException($"field 'direction': {cap.direction} is not 0, 1 or 2");
                float along = cap.direction == 0 ? scale.X : cap.direction == 1 ? scale.Y : scale.Z;
                float across = cap.direction == 0 ? MathF.Max(scale.Y, scale.Z) : cap.direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float r = MathF.Max(1e-3f, MathF.Abs(cap.radius) * across);
                shape = new CapsuleShape(r, MathF.Max(0, MathF.Abs(cap.height) * along - 2 * r));
                // Jitter's capsule runs along Y
                if (cap.direction == 0) turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                else if (cap.direction == 2) turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                center = cap.center;
                break;
            }
            case CharacterController cc:
            {
                Check(cc.radius, "radius"); Check(cc.height, "height"); Check(cc.center, "center");
                float r = MathF.Max(1e-3f, MathF.Abs(cc.radius));
                shape = new CapsuleShape(r, MathF.Max(0, MathF.Abs(cc.height) - 2 * r));
                // the controller stays upright whatever its object's rotation
                relRot = inv;
                center = cc.center;
                break;
            }
            case MeshCollider mc:
                MakeMesh(p, mc, scale, relPos, relRot);
                return;
            default:
                throw new ArgumentException($"{c.GetType().Name} is not a shape the physics knows");
        }

        var offset = relPos + Vector3.Transform(center * scale, relRot);
        var rot = relRot * turn;
        if (offset.LengthSquared() > 1e-12f || !IsIdentity(rot))
            shape = new TransformedShape(shape, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(rot)));
        p.shapes.Add(shape);
    }

    private void MakeMesh(Part p, MeshCollider mc, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        if (p.body.rb is not null) throw new ArgumentException("a mesh collider on a Rigidbody is not simulated (static meshes only)");
        var mesh = MeshOf(mc);
        if (mesh is null) throw new ArgumentException("no mesh (set sharedMesh or add a MeshFilter)");
        var src = mesh.vertices;
        var tris = mesh.triangles;
        if (tris.Length < 3 || tris.Length % 3 != 0) throw new ArgumentException($"mesh '{mesh.name}' has {tris.Length} triangle indices");
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            if (!Finite(src[i])) throw new ArgumentException($"mesh '{mesh.name}' vertex {i} is not a finite number");
            verts[i] = ToJ(relPos + Vector3.Transform(src[i] * scale, relRot));
        }
        foreach (int t in tris)
            if ((uint)t >= (uint)verts.Length) throw new ArgumentException($"mesh '{mesh.name}' has a triangle index {t} past its {verts.Length} vertices");
        // both face where their triangles turn counter-clockwise; Jitter's rays pass through the back of a triangle
        var tm = new TriangleMesh(verts, tris, ignoreDegenerated: true);
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++) p.shapes.Add(new TriangleShape(tm, i));
    }

    private static void Check(float v, string field)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"field '{field}': {v} is not a finite number");
    }

    private static void Check(Vector3 v, string field)
    {
        if (!Finite(v)) throw new ArgumentException($"field '{field}': {v} is not a finite vector");
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1) < 1e-6f;

    private void PreStep(float dt)
    {
        int iterations = 1;
        foreach (var b in bodyList)
        {
            var jb = b.body;
            var t = b.transform;
            if (t.destroyed) continue;
            var pos = t.position;
            var rot = t.rotation;
            bool moved = pos != b.lastPos || rot != b.lastRot;
            var rb = b.rb;
            if (rb is null)
            {
                if (moved) Place(b, pos, rot);
                continue;
            }

            var motion = !rb.gameObject.activeInHierarchy ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (jb.MotionType != motion) { jb.MotionType = motion; if (motion != MotionType.Static) jb.SetActivationState(true); }
            if (jb.AffectedByGravity != rb.useGravity) jb.AffectedByGravity = rb.useGravity;
            var allowed = Allowed(rb.constraints);
            if (jb.AllowedMotion != allowed) jb.AllowedMotion = allowed;
            if (b.appliedMass != rb.mass) ApplyMass(b);
            // drag as Jitter's per-step damping (writing velocities would keep the body from sleeping)
            var damping = (Damping(rb.drag, dt), Damping(rb.angularDrag, dt));
            if (jb.Damping != damping) jb.Damping = damping;
            iterations = Math.Max(iterations, rb.solverIterations);

            if (motion == MotionType.Kinematic && (rb.movePosition is not null || rb.moveRotation is not null))
            {
                if (moved) Place(b, pos, rot);
                var target = rb.movePosition ?? pos;
                var turnTo = rb.moveRotation ?? rot;
                jb.Velocity = ToJ((target - pos) / dt);
                var dq = turnTo * Quaternion.Inverse(rot);
                if (dq.W < 0) dq = -dq;
                float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1, 1));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                jb.AngularVelocity = axis.LengthSquared() > 1e-12f ? ToJ(Vector3.Normalize(axis) * (angle / dt)) : JVector.Zero;
                b.movedKinematically = true;
            }
            else
            {
                if (rb.movePosition is not null || rb.moveRotation is not null) { pos = rb.movePosition ?? pos; rot = rb.moveRotation ?? rot; moved = true; }
                if (moved) Place(b, pos, rot);
            }
            rb.movePosition = null; rb.moveRotation = null;

            if (motion == MotionType.Dynamic)
            {
                // forces as velocity changes before the step, so the step's result shows them (Jitter's own
                // force accumulator only takes effect a step later)
                var linear = rb.impulse + rb.force * dt;
                var angular = rb.angularImpulse + rb.torque * dt;
                if (linear != Vector3.Zero && jb.Mass > 0)
                {
                    jb.Velocity += ToJ(linear / jb.Mass);
                    jb.SetActivationState(true);
                }
                if (angular != Vector3.Zero)
                {
                    var ai = ToJ(angular);
                    var inv = jb.InverseInertia;
                    jb.AngularVelocity += JVector.Transform(ref ai, ref inv);
                    jb.SetActivationState(true);
                }
            }
            rb.force = rb.torque = rb.impulse = rb.angularImpulse = Vector3.Zero;
        }

        foreach (var h in hinges) HingePreStep(h);
        if (jw.SolverIterations.solver != iterations) jw.SolverIterations = (iterations, jw.SolverIterations.relaxation);
    }

    private static float Damping(float drag, float dt) => drag > 0 && float.IsFinite(drag) ? drag * dt / (1 + drag * dt) : 0;

    private static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>Puts a body where its transform is (a teleport): static shapes' boxes are updated at once for queries.</summary>
    private void Place(Body b, Vector3 pos, Quaternion rot)
    {
        if (!Finite(pos)) return;
        var jb = b.body;
        jb.Position = ToJ(pos);
        jb.Orientation = ToJ(rot);
        b.lastPos = pos; b.lastRot = rot;
        if (jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
        foreach (var p in b.parts)
            foreach (var s in p.shapes) { s.UpdateWorldBoundingBox(); jw.DynamicTree.Update(s); }
    }

    private void PostStep(float dt)
    {
        foreach (var b in bodyList)
        {
            var rb = b.rb;
            if (rb is null || b.transform.destroyed) continue;
            var jb = b.body;
            if (jb.MotionType == MotionType.Static) continue;
            if (jb.MotionType == MotionType.Dynamic)
            {
                float w = jb.AngularVelocity.Length();
                if (w > rb.maxAngularVelocity && w > 0) jb.AngularVelocity *= MathF.Max(0, rb.maxAngularVelocity) / w;
            }
            else if (b.movedKinematically) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; b.movedKinematically = false; }
            if (!jb.IsActive && jb.MotionType == MotionType.Dynamic) continue;
            var t = b.transform;
            t.position = ToV(jb.Position);
            t.rotation = ToQ(jb.Orientation);
            b.lastPos = t.position;
            b.lastRot = t.rotation;
        }
    }

    // ---------------- contacts ----------------

    bool INarrowPhaseFilter.Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (byShape.TryGetValue(a, out var pa) && byShape.TryGetValue(b, out var pb))
        {
            if (!pa.Live || !pb.Live || pa.collider.isTrigger || pb.collider.isTrigger || Ignored(pa.Layer, pb.Layer)) return false;
        }
        return edgeFilter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private void Triggers()
    {
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
        pairsNow.Clear();
        foreach (var p in partList)
        {
            if (!p.collider.isTrigger || !p.Live) continue;
            foreach (var shape in p.shapes)
            {
                var box = shape.WorldBoundingBox;
                proxies.Clear();
                jw.DynamicTree.Query(proxies, ref box);
                foreach (var proxy in proxies)
                {
                    if (proxy is not RigidBodyShape other || !byShape.TryGetValue(other, out var o)) continue;
                    if (o == p || o.body == p.body || (p.body.IsStatic && o.body.IsStatic) || !o.Live || Ignored(p.Layer, o.Layer)) continue;
                    ulong key = p.id < o.id ? ((ulong)(uint)p.id << 32) | (uint)o.id : ((ulong)(uint)o.id << 32) | (uint)p.id;
                    if (pairsNow.Contains(key) || !Overlap(shape, other)) continue;
                    pairsNow.Add(key);
                    pairParts[key] = (p, o);
                }
            }
        }
        foreach (var key in pairsNow)
            if (!pairsBefore.Contains(key)) { var (a, b) = pairParts[key]; PostPair(a, b, ContactKind.TriggerEnter, null, null); }
        foreach (var key in pairsBefore)
            if (!pairsNow.Contains(key)) { var (a, b) = pairParts[key]; PostPair(a, b, ContactKind.TriggerExit, null, null); pairParts.Remove(key); }
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        JBody ba = a.RigidBody, bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(ref a, ref b, ref oa, ref ob, ref pa, ref pb);
    }

    private void PostPair(Part a, Part b, ContactKind kind, Collision? forA, Collision? forB)
    {
        PostTo(a, b.collider, kind, forA);
        PostTo(b, a.collider, kind, forB);
    }

    private void PostTo(Part p, Collider other, ContactKind kind, Collision? c)
    {
        var go = p.collider.gameObject;
        world.contacts.Post(go, kind, other, c);
        var rbgo = p.body.rb is { } rb && !rb.destroyed ? rb.gameObject : null;
        if (rbgo is not null && rbgo != go) world.contacts.Post(rbgo, kind, other, c);
    }

    private Collision Report(Collider? other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (collisionsUsed == collisionPool.Count) collisionPool.Add(new Collision());
        var c = collisionPool[collisionsUsed++];
        c.collider = other; c.point = point; c.normal = normal; c.relativeVelocity = relativeVelocity;
        return c;
    }

    private void Collisions()
    {
        collisionsUsed = 0;
        foreach (var (a, approach) in began)
        {
            if (a.Body1.Tag is not Body b1 || a.Body2.Tag is not Body b2 || b1.parts.Count == 0 || b2.parts.Count == 0) continue;
            ref var cd = ref a.Handle.Data;
            var normal = ToV(cd.Contact0.Normal);
            var point = ToV(a.Body1.Position + cd.Contact0.RelativePosition1);
            var rel = ToV(approach);
            PostPair(b1.parts[0], b2.parts[0], ContactKind.CollisionEnter,
                Report(b2.First, point, normal, rel), Report(b1.First, point, -normal, -rel));
        }
        began.Clear();
        foreach (var (j1, j2) in ended)
        {
            if (j1.Tag is not Body b1 || j2.Tag is not Body b2 || b1.parts.Count == 0 || b2.parts.Count == 0) continue;
            PostPair(b1.parts[0], b2.parts[0], ContactKind.CollisionExit,
                Report(b2.First, default, default, default), Report(b1.First, default, default, default));
        }
        ended.Clear();
    }

    // ---------------- joints ----------------

    private bool BuildJoint(HingeJoint h)
    {
        var rb = h.GetComponent<Rigidbody>();
        if (rb is null || !bodies.TryGetValue(rb, out var b))
        {
            world.log.Write(LogLevel.Warning, $"HingeJoint on '{h.gameObject.Path}' needs a Rigidbody on its object", h, world.time);
            h.builtFor = null;
            return false;
        }
        var other = h.connectedBody is { } cb && !cb.destroyed && bodies.TryGetValue(cb, out var ob) ? ob.body : jw.NullBody;
        var t = h.transform;
        if (!Finite(h.axis) || h.axis.LengthSquared() < 1e-12f || !Finite(h.anchor))
        {
            world.log.Write(LogLevel.Warning, $"HingeJoint on '{h.gameObject.Path}', field 'axis' or 'anchor': not a usable vector", h, world.time);
            return false;
        }
        var center = t.TransformPoint(h.anchor);
        var axis = Vector3.Normalize(t.TransformDirection(h.axis));
        var limit = Limit(h);
        h.joint = new Jitter2.Dynamics.Constraints.HingeJoint(jw, b.body, other, ToJ(center), ToJ(axis), limit, JointDrive.None);
        h.bodyAxis = Vector3.Transform(axis, Quaternion.Inverse(ToQ(b.body.Orientation)));
        h.builtFor = rb;
        return true;
    }

    // Jitter measures the angle of the second body against the first: the other way round from ours
    private static AngularLimit Limit(HingeJoint h) => h.useLimits ? AngularLimit.FromDegree(-h.limits.max, -h.limits.min) : AngularLimit.Full;

    private void DropJoint(HingeJoint h)
    {
        if (h.joint is not null && h.builtFor?.body is not null) h.joint.Remove();
        h.joint = null;
        h.builtFor = null;
    }

    private static void HingePreStep(HingeJoint h)
    {
        var j = h.joint;
        if (j is null) return;
        var limit = Limit(h);
        j.HingeAngle.Limit = limit;
        var b1 = j.Body1; var b2 = j.Body2;
        var axis = Vector3.Transform(h.bodyAxis, ToQ(b1.Orientation));
        float rate = Vector3.Dot(ToV(b1.AngularVelocity) - ToV(b2.AngularVelocity), axis);
        h.velocity = rate * (180f / MathF.PI);
        if (!h.useSpring) return;
        float error = (h.spring.targetPosition - h.angle) * (MathF.PI / 180f);
        float torque = h.spring.spring * error - h.spring.damper * rate;
        if (!float.IsFinite(torque) || torque == 0) return;
        b1.Torque += ToJ(axis * torque);
        if (b2.MotionType != MotionType.Static) b2.Torque -= ToJ(axis * torque);
        b1.SetActivationState(true);
    }

    // ---------------- queries ----------------

    private void SetQuery(int mask, QueryTriggerInteraction q, Collider? exclude)
    {
        queryMask = mask;
        queryTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        queryExclude = exclude;
    }

    private bool Accept(Part p) =>
        p.collider != queryExclude && (queryMask & (1 << p.Layer)) != 0 && (queryTriggers || !p.collider.isTrigger) && p.Live;

    private static bool Usable(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-20f || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        direction = Vector3.Normalize(direction);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Usable(origin, ref direction, maxDistance)) return false;
        Sync();
        SetQuery(layerMask, q, null);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!jw.DynamicTree.RayCast(ToJ(origin), ToJ(direction), max, rayFilter, null, out var proxy, out var n, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var p)) return false;
        hit = new RaycastHit { point = origin + direction * lambda, normal = ToV(n), distance = lambda, collider = p.collider };
        return true;
    }

    /// <summary>One hit per collider along the ray, nearest first; as many as fit.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!Usable(origin, ref direction, maxDistance) || results.Length == 0) return 0;
        Sync();
        SetQuery(layerMask, q, null);
        var o = ToJ(origin); var d = ToJ(direction);
        proxies.Clear();
        jw.DynamicTree.Query(proxies, ref o, ref d);
        int count = 0;
        foreach (var proxy in proxies)
        {
            if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var p) || !Accept(p)) continue;
            if (!s.RayCast(ref o, ref d, out var n, out float lambda) || lambda > maxDistance || lambda < 0) continue;
            int at = -1;
            for (int i = 0; i < count; i++) if (results[i].collider == p.collider) { at = i; break; }
            if (at >= 0)
            {
                if (results[at].distance <= lambda) continue;
                for (int i = at; i < count - 1; i++) results[i] = results[i + 1];
                count--;
            }
            else if (count == results.Length && results[count - 1].distance <= lambda) continue;
            int k = Math.Min(count, results.Length - 1);
            while (k > 0 && results[k - 1].distance > lambda) { if (k < results.Length) results[k] = results[k - 1]; k--; }
            results[k] = new RaycastHit { point = origin + direction * lambda, normal = ToV(n), distance = lambda, collider = p.collider };
            if (count < results.Length) count++;
        }
        return count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Usable(origin, ref direction, maxDistance) || !(radius > 0) || !float.IsFinite(radius)) return false;
        Sync();
        SetQuery(layerMask, q, null);
        if (!Sweep(radius, 0, origin, direction, float.IsFinite(maxDistance) ? maxDistance : 1e30f, out var p, out var point, out var n, out float lambda)) return false;
        hit = new RaycastHit { point = point, normal = n, distance = lambda, collider = p.collider };
        return true;
    }

    /// <summary>A capsule (a sphere when halfLength is 0) swept along a unit direction against what the query accepts.</summary>
    private bool Sweep(float radius, float halfLength, Vector3 from, Vector3 direction, float distance, out Part part, out Vector3 point, out Vector3 normal, out float lambda)
    {
        var pos = ToJ(from); var dir = ToJ(direction); var ori = JQuaternion.Identity;
        bool hitSomething = halfLength > 0
            ? jw.DynamicTree.SweepCastCapsule(radius, halfLength, ref ori, ref pos, ref dir, distance, sweepFilter, null, out var proxy, out _, out var pb, out var n, out lambda)
            : jw.DynamicTree.SweepCastSphere(radius, ref pos, ref dir, distance, sweepFilter, null, out proxy, out _, out pb, out n, out lambda);
        part = null!; point = default; normal = default;
        if (!hitSomething || proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out part!)) return false;
        point = ToV(pb);
        normal = ToV(n);
        // facing the caster
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        if (normal.LengthSquared() > 0) normal = Vector3.Normalize(normal);
        return true;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, layerMask, q, found, null);
        return found.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q) =>
        OverlapSphere(center, radius, layerMask, q, null, results);

    private int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array)
    {
        if (!Finite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        Sync();
        SetQuery(layerMask, q, null);
        var c = ToJ(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        proxies.Clear();
        jw.DynamicTree.Query(proxies, ref box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ident = JQuaternion.Identity;
        int count = 0;
        foreach (var proxy in proxies)
        {
            if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var p) || !Accept(p)) continue;
            bool dup = false;
            if (array is not null) { for (int i = 0; i < count; i++) if (array[i] == p.collider) { dup = true; break; } }
            else dup = list!.Contains(p.collider);
            if (dup) continue;
            var sb = s.RigidBody;
            var ob = sb.Orientation; var pb = sb.Position;
            if (!NarrowPhase.Overlap(ref sphere, ref s, ref ident, ref ob, ref c, ref pb)) continue;
            if (array is not null) { if (count == array.Length) break; array[count] = p.collider; }
            else list!.Add(p.collider);
            count++;
        }
        return count;
    }
}

internal static class ColliderLive
{
    public static bool Live(this Collider c) => !c.destroyed && c.enabled && c.gameObject.activeInHierarchy;
}
