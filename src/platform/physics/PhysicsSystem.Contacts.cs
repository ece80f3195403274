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

/// <summary>Which shapes touch: the contact filter, triggers by overlap, collisions from Jitter's arbiters.</summary>
public sealed partial class PhysicsSystem
{
    // ---------------- contacts ----------------

    bool INarrowPhaseFilter.Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // The layer and trigger rules need both parts; a shape missing from byShape goes straight
        // to the edge filter.
        if (byShape.TryGetValue(a, out var pa) && byShape.TryGetValue(b, out var pb))
        {
            // Returning false drops the contact, so triggers never push anything; Triggers finds
            // their overlaps separately.
            if (!pa.Live || !pb.Live || pa.collider.isTrigger || pb.collider.isTrigger || Ignored(pa.Layer, pb.Layer)) return false;
        }
        return edgeFilter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private void Triggers()
    {
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
        // After the swap this set still holds the pairs from two passes ago, so it must be emptied
        // before being filled.
        pairsNow.Clear();
        foreach (var p in partList)
        {
            if (!p.collider.isTrigger || !p.Live) continue;
            foreach (var shape in p.shapes)
            {
                var box = shape.WorldBoundingBox;
                proxies.Clear();
                // The tree compares bounding boxes only, so these are candidates that Overlap
                // still has to confirm.
                jw.DynamicTree.Query(proxies, ref box);
                foreach (var proxy in proxies)
                {
                    if (proxy is not RigidBodyShape other || !byShape.TryGetValue(other, out var o)) continue;
                    // Parts of one body never trigger each other, nor do two static bodies.
                    if (o == p || o.body == p.body || (p.body.IsStatic && o.body.IsStatic) || !o.Live || Ignored(p.Layer, o.Layer)) continue;
                    // The smaller id goes in the upper half, so parts 3 and 7 give the same key
                    // whichever of them is the trigger.
                    ulong key = p.id < o.id ? ((ulong)(uint)p.id << 32) | (uint)o.id : ((ulong)(uint)o.id << 32) | (uint)p.id;
                    // The set is checked first, so a mesh with many triangles needs no further
                    // overlap test once one of them has touched.
                    if (pairsNow.Contains(key) || !Overlap(shape, other)) continue;
                    pairsNow.Add(key);
                    pairParts[key] = (p, o);
                }
            }
        }
        // Only pairs absent from the previous pass are entered; a lasting overlap posts nothing
        // more.
        foreach (var key in pairsNow)
            if (!pairsBefore.Contains(key)) { var (a, b) = pairParts[key]; PostPair(a, b, ContactKind.TriggerEnter, null, null); }
        // The pairParts entry outlives the overlap so that both parts can still be found here, and
        // is removed once the exit is posted.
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
        // The body's object is told as well when the collider sits on another object, such as a
        // child; the comparison below avoids posting twice to the same one.
        var rbgo = p.body.rb is { } rb && !rb.destroyed ? rb.gameObject : null;
        if (rbgo is not null && rbgo != go) world.contacts.Post(rbgo, kind, other, c);
    }

    private Collision Report(Collider? other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        // The pool grows only when all its entries are in use. An entry is overwritten after
        // Collisions resets the counter, so its values do not last beyond that.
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
            // Bodies without our Body tag or without parts are skipped, which also makes parts[0]
            // valid below.
            if (a.Body1.Tag is not Body b1 || a.Body2.Tag is not Body b2 || b1.parts.Count == 0 || b2.parts.Count == 0) continue;
            ref var cd = ref a.Handle.Data;
            var normal = ToV(cd.Contact0.Normal);
            var point = ToV(a.Body1.Position + cd.Contact0.RelativePosition1);
            var rel = ToV(approach);
            // Each side receives the other's collider, with normal and relative velocity negated
            // for the second. A body with several parts is represented by its first.
            PostPair(b1.parts[0], b2.parts[0], ContactKind.CollisionEnter,
                Report(b2.First, point, normal, rel), Report(b1.First, point, -normal, -rel));
        }
        began.Clear();
        foreach (var (j1, j2) in ended)
        {
            if (j1.Tag is not Body b1 || j2.Tag is not Body b2 || b1.parts.Count == 0 || b2.parts.Count == 0) continue;
            // An exit carries no contact geometry, only the other collider.
            PostPair(b1.parts[0], b2.parts[0], ContactKind.CollisionExit,
                Report(b2.First, default, default, default), Report(b1.First, default, default, default));
        }
        ended.Clear();
    }
}
