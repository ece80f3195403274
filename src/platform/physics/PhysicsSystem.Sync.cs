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

/// <summary>Keeping the Jitter bodies and shapes in line with the colliders, bodies and hinges the world reports.</summary>
public sealed partial class PhysicsSystem
{
    // what the world reported since the last sync; a set each, so a component told twice is handled once
    private readonly HashSet<Rigidbody> pendingBodies = new();
    private readonly HashSet<Collider> pendingColliders = new();
    private readonly HashSet<HingeJoint> pendingHinges = new();
    /// <summary>
    /// Bodies that gained a part in the running sync, kept so that mass is worked out once after
    /// the colliders are in, not once per collider.
    /// </summary>
    private readonly List<Body> touched = new();

    /// <summary>Every collider, body and hinge the world holds when the system joins it; from then on they report.</summary>
    private void TrackExisting()
    {
        // Inactive components are taken in as well, because Tracked does not look at activity; a
        // collider's activity only ends up in its part's Live.
        foreach (var rb in world.FindAll<Rigidbody>(includeInactive: true)) pendingBodies.Add(rb);
        foreach (var c in world.FindAll<Collider>(includeInactive: true)) pendingColliders.Add(c);
        foreach (var h in world.FindAll<HingeJoint>(includeInactive: true)) pendingHinges.Add(h);
    }

    internal void Track(Collider c) => pendingColliders.Add(c);
    internal void Track(HingeJoint h) => pendingHinges.Add(h);

    /// <summary>A body added, destroyed or moved: the colliders below it may have a new owner, and its hinges a body.</summary>
    internal void Track(Rigidbody rb)
    {
        // Queued even when the component is already destroyed: Sync then finds it is not Tracked
        // and removes its body.
        pendingBodies.Add(rb);
        if (rb.Attached) Below(rb.gameObject);

        // Walks the whole subtree, past nested rigidbodies too, since Owner decides later which
        // body each collider belongs to. Hinges are taken from the rigidbody's own object only.
        void Below(GameObject go)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Collider c) pendingColliders.Add(c);
                else if (comps[i] is HingeJoint h && go == rb.gameObject) pendingHinges.Add(h);
            }
            var kids = go.transform.Children;
            for (int i = 0; i < kids.Count; i++) Below(kids[i].gameObject);
        }
    }

    /// <summary>
    /// The test for having a place in the simulation. Something that fails it loses its body, shape
    /// or joint at the next Sync after it was reported.
    /// </summary>
    private bool Tracked(Component c) => !c.destroyed && c.Attached && !c.gameObject.destroyed && !c.gameObject.staged && c.gameObject.world == world;

    /// <summary>Brings the bodies and shapes in line with what was reported: bodies first, as colliders and hinges need them.</summary>
    private void Sync()
    {
        // With nothing reported, jw is not touched here, so a world without physics components
        // does not create a simulation.
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0 && pendingHinges.Count == 0) return;
        touched.Clear();
        // RemoveBody may add to pendingColliders and pendingHinges during this loop, which works
        // because those sets are walked and cleared only afterwards.
        foreach (var rb in pendingBodies)
        {
            bool has = bodies.TryGetValue(rb, out var b);
            if (Tracked(rb)) { if (!has) bodies[rb] = NewBody(rb.transform, rb, character: false); }
            else if (has) RemoveBody(b!);
        }
        pendingBodies.Clear();

        // SyncCollider must not add to pendingColliders, as changing a set while it is enumerated
        // throws.
        foreach (var c in pendingColliders) SyncCollider(c);
        pendingColliders.Clear();
        // AddPart set appliedMass to -1, so a body with a new shape gets its mass here. A body
        // listed twice is done the first time, as ApplyMass then records the mass.
        foreach (var b in touched) if (b.rb is not null && bodies.ContainsKey(b.rb) && b.appliedMass != b.rb.mass) ApplyMass(b);

        foreach (var h in pendingHinges)
        {
            int at = hinges.IndexOf(h);
            // A built joint is dropped when its hinge is gone or the body it was built for no
            // longer exists; setting at to -1 lets the next line build it again in the same pass.
            if (at >= 0 && (!Tracked(h) || h.builtFor is null || !bodies.ContainsKey(h.builtFor))) { DropJoint(h); hinges.RemoveAt(at); at = -1; }
            // A hinge enters the list only if BuildJoint succeeds, so hinges holds just the ones
            // with a joint.
            if (at < 0 && Tracked(h) && BuildJoint(h)) hinges.Add(h);
        }
        pendingHinges.Clear();
    }

    /// <summary>
    /// Gives a collider exactly one part on the right body: an untracked one loses its part, one
    /// with a changed owner is taken off and made again, and an unchanged one only has Live
    /// refreshed.
    /// </summary>
    private void SyncCollider(Collider c)
    {
        parts.TryGetValue(c, out var p);
        if (!Tracked(c)) { if (p is not null) RemovePart(p); return; }
        var rb = Owner(c);
        if (p is not null && p.body.rb != rb) { RemovePart(p); p = null; }
        if (p is null)
        {
            // The owner may not have been reported itself, so its body is made on demand before
            // the shape is added.
            if (rb is not null && !bodies.ContainsKey(rb)) bodies[rb] = NewBody(rb.transform, rb, character: false);
            // A character controller or a collider without a rigidbody gets a body to itself,
            // which RemovePart later removes along with the part.
            Body owner = c is CharacterController ? NewBody(c.transform, null, character: true)
                : rb is not null ? bodies[rb] : NewBody(c.transform, null, character: false);
            p = AddPart(c, owner);
            touched.Add(owner);
        }
        p.Live = c.Live();
    }

    private static Rigidbody? Owner(Collider c) => c is CharacterController ? null : c.gameObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>
    /// Makes the Jitter body at the transform's current pose and lists it in bodyList. It does not
    /// fill bodies, so a caller that passes a rigidbody must store the result there itself.
    /// </summary>
    private Body NewBody(Transform t, Rigidbody? rb, bool character)
    {
        var jb = jw.CreateRigidBody();
        var b = new Body(jb, t, rb, character) { lastPos = t.position, lastRot = t.rotation };
        // Leads from a Jitter body back to its Body.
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
        // These handlers only note contacts in began and ended while Jitter steps; Step deals with
        // them afterwards.
        jb.BeginCollide += onBegin;
        jb.EndCollide += onEnd;
        bodyList.Add(b);
        return b;
    }

    /// <summary>
    /// For bodies that have a rigidbody; those without one are removed by RemovePart together with
    /// their only collider.
    /// </summary>
    private void RemoveBody(Body b)
    {
        // colliders still there find their new owner in this sync
        for (int i = b.parts.Count - 1; i >= 0; i--) { pendingColliders.Add(b.parts[i].collider); RemovePart(b.parts[i]); }
        // Joints are dropped while the body is still in the simulation, and their hinges queued so
        // that Sync tries them again. The loop runs backwards because it removes entries.
        for (int i = hinges.Count - 1; i >= 0; i--)
            if (hinges[i].builtFor == b.rb) { DropJoint(hinges[i]); pendingHinges.Add(hinges[i]); hinges.RemoveAt(i); }
        bodies.Remove(b.rb!);
        // Cleared only if it still points to this body. From then on the rigidbody answers from
        // its own fields and transform.
        if (b.rb is not null && b.rb.body == b.body) b.rb.body = null;
        bodyList.Remove(b);
        jw.Remove(b.body);
    }

    /// <summary>
    /// Snapshot of the values a shape is made from, for Remake to compare. A capsule of radius 0.5
    /// and height 2 along Y gives (0.5, 2, 1) as its second value. A mesh's version is included so
    /// that an edit to the same mesh shows up.
    /// </summary>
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

    /// <summary>
    /// The collider's own mesh wins, then that of a MeshFilter found through GetComponent; null
    /// when there is neither.
    /// </summary>
    private static Mesh? MeshOf(MeshCollider mc) => mc.sharedMesh.Exists() ? mc.sharedMesh : mc.GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>Makes the shapes of colliders whose size, centre, scale or mesh changed since they were made.</summary>
    private void Remake()
    {
        // Changed colliders are collected first, because RemovePart and AddPart alter partList and
        // would break the loop over it.
        dropColliders.Clear();
        // The comparison is with the values at the last making, so slow scaling adds up until it
        // counts. At scale (1, 1, 1), with length 1.73, a change up to about 0.00017 is ignored.
        foreach (var p in partList) if (!p.collider.destroyed && !Same(p.made, Made(p.collider))) dropColliders.Add(p.collider);
        foreach (var c in dropColliders)
        {
            var p = parts[c];
            // Read before RemovePart, which also removes a body that has no rigidbody; such a
            // collider needs a new body below, while a rigidbody's body is used again.
            bool own = p.body.rb is null;
            RemovePart(p);
            // Passing the old id keeps the part's number instead of taking a new one from nextId.
            AddPart(c, own ? NewBody(c.transform, null, c is CharacterController) : p.body, p.id);
        }
    }

    /// <summary>
    /// An id of 0 asks for a fresh number; nextId starts at 1, so 0 is free to mean that.
    /// </summary>
    private Part AddPart(Collider c, Body owner, int id = 0)
    {
        var p = new Part(c, owner, id != 0 ? id : nextId++) { made = Made(c), Live = c.Live() };
        parts[c] = p;
        partList.Add(p);
        owner.parts.Add(p);
        // The part is already registered, so a collider that cannot be shaped stays known with no
        // shapes. Remake tries it again once Made differs, for instance after a missing mesh is
        // set.
        try { MakeShapes(p); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            world.log.Write(LogLevel.Warning, $"{c.GetType().Name} on '{c.gameObject.Path}': {e.Message}; it has no shape", c, world.time);
            p.shapes.Clear();
        }
        foreach (var s in p.shapes)
        {
            // Preserve leaves mass and inertia alone for each shape; for a rigidbody, ApplyMass
            // sets them once from the full set.
            owner.body.AddShape(s, MassInertiaUpdateMode.Preserve);
            // Ray and sweep filters get only a Jitter shape and use this map to find its part.
            byShape[s] = p;
        }
        if (owner.rb is not null) owner.appliedMass = -1; // mass and inertia again with the new shape
        return p;
    }

    private void RemovePart(Part p)
    {
        // The shape leaves byShape first, and is taken off the Jitter body only if that body still
        // holds it.
        foreach (var s in p.shapes) { byShape.Remove(s); if (p.body.body.Shapes.Contains(s)) p.body.body.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        p.shapes.Clear();
        parts.Remove(p.collider);
        partList.Remove(p);
        p.body.parts.Remove(p);
        // A body without a rigidbody exists for this one collider, so it goes too; a rigidbody's
        // body stays and is marked for new mass and inertia.
        if (p.body.rb is null) { bodyList.Remove(p.body); jw.Remove(p.body.body); }
        else p.body.appliedMass = -1;
    }

    private void ApplyMass(Body b)
    {
        var rb = b.rb!;
        // Jitter needs a positive mass, so zero, negative, infinite or NaN becomes 1.
        float mass = float.IsFinite(rb.mass) && rb.mass > 0 ? rb.mass : 1f;
        if (mass != rb.mass && b.appliedMass != rb.mass)
            world.log.Write(LogLevel.Warning, $"Rigidbody on '{rb.gameObject.Path}', field 'mass': {rb.mass} is not a positive number; 1 is used", rb, world.time);
        if (b.body.Shapes.Count > 0) b.body.SetMassInertia(mass);
        else
        {
            // Without shapes there is nothing to derive inertia from, so each axis gets a tenth of
            // the mass: mass 2 gives 0.2.
            var inertia = new JSymmetricMatrix(mass * 0.1f, 0, 0, mass * 0.1f, 0, mass * 0.1f);
            b.body.SetMassInertia(ref inertia, mass);
        }
        // Stores the value as set, not the replacement: with mass 0 the body uses 1 but 0 is
        // recorded, so the mass does not look changed next time.
        b.appliedMass = rb.mass;
    }

    /// <summary>
    /// Builds shapes in the body's space with scale baked in, since a Jitter body has only position
    /// and rotation. Bad values throw, and AddPart turns that into a warning.
    /// </summary>
    private void MakeShapes(Part p)
    {
        var c = p.collider;
        var ct = c.transform;
        var scale = Vector3.Abs(LossyScale(ct));
        var bt = p.body.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        // The collider's pose as seen from the body: with an unturned body at (0, 1, 0) and a
        // collider at (0, 3, 0), relPos is (0, 2, 0).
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
                // A flat side is thickened to 0.001, so size (2, 0, 1) at scale 1 becomes (2,
                // 0.001, 1).
                shape = new BoxShape(ToJ(Vector3.Max(Vector3.Abs(box.size * scale), new Vector3(1e-3f))));
                center = box.center;
                break;
            case SphereCollider sphere:
                Check(sphere.radius, "radius"); Check(sphere.center, "center");
                // A sphere cannot be stretched, so the largest axis counts: radius 0.5 at scale
                // (1, 2, 3) gives 1.5.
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
                // Jitter wants the length between the two caps, not the full height. Radius 0.5,
                // height 2 along Y at scale (1, 2, 3): r is 1.5 and the length 4 - 3 = 1. A height
                // below both caps gives 0, a sphere.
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
                // The size takes no scale: radius 0.5 and height 2 give a length of 1.
                shape = new CapsuleShape(r, MathF.Max(0, MathF.Abs(cc.height) - 2 * r));
                // the controller stays upright whatever its object's rotation
                relRot = inv;
                center = cc.center;
                break;
            }
            case MeshCollider mc:
                MakeMesh(p, mc, scale, relPos, relRot);
                // Mesh vertices already include the offset and rotation, so the wrapping below is
                // skipped.
                return;
            default:
                throw new ArgumentException($"{c.GetType().Name} is not a shape the physics knows");
        }

        var offset = relPos + Vector3.Transform(center * scale, relRot);
        // The turn comes first, laying the capsule along its axis, then the collider's own
        // rotation.
        var rot = relRot * turn;
        // The wrapper is left out when the shape sits within a millionth of a unit of the body's
        // origin and is not turned.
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
        // The cast to uint catches negative indices with the same test, as -1 becomes 4294967295.
        foreach (int t in tris)
            if ((uint)t >= (uint)verts.Length) throw new ArgumentException($"mesh '{mesh.name}' has a triangle index {t} past its {verts.Length} vertices");
        // both face where their triangles turn counter-clockwise; Jitter's rays pass through the back of a triangle
        var tm = new TriangleMesh(verts, tris, ignoreDegenerated: true);
        // Degenerate triangles were left out, so the count comes from the built mesh and may be
        // below tris.Length / 3.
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

    /// <summary>
    /// W is the cosine of half the angle, so this accepts turns up to about 0.16 degrees. The outer
    /// Abs allows for q and -q being the same rotation.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1) < 1e-6f;
}
