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

/// <summary>Ray casts, sphere casts and overlap tests against the colliders a query accepts.</summary>
public sealed partial class PhysicsSystem
{
    // ---------------- queries ----------------

    private void SetQuery(int mask, QueryTriggerInteraction q, Collider? exclude)
    {
        // These fields hold the filter for one query and are overwritten by the next, so each
        // query sets them before it tests any part.
        queryMask = mask;
        // Collide always includes triggers, UseGlobal follows queriesHitTriggers, and any other
        // value leaves them out.
        queryTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        queryExclude = exclude;
    }

    private bool Accept(Part p) =>
        p.collider != queryExclude && (queryMask & (1 << p.Layer)) != 0 && (queryTriggers || !p.collider.isTrigger) && p.Live;

    private static bool Usable(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        // Rejects directions shorter than about 1e-10, which cannot be normalized reliably. An
        // infinite or zero maxDistance passes.
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-20f || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        // With a unit direction the lambda of a cast is a distance in world units: (0, 0, 5)
        // becomes (0, 0, 1), and lambda 3 means 3 units away.
        direction = Vector3.Normalize(direction);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Usable(origin, ref direction, maxDistance)) return false;
        Sync();
        SetQuery(layerMask, q, null);
        // The tree gets a large finite limit in place of infinity.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!jw.DynamicTree.RayCast(ToJ(origin), ToJ(direction), max, rayFilter, null, out var proxy, out var n, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var p)) return false;
        hit = new RaycastHit { point = origin + direction * lambda, normal = ToV(n), distance = lambda, collider = p.collider };
        return true;
    }

    /// <summary>One hit per collider along the ray, nearest first; as many as fit.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        // An empty buffer must leave here, because the full-buffer test below would otherwise read
        // results[-1].
        if (!Usable(origin, ref direction, maxDistance) || results.Length == 0) return 0;
        Sync();
        SetQuery(layerMask, q, null);
        var o = ToJ(origin); var d = ToJ(direction);
        proxies.Clear();
        // This query takes no length and yields candidates by bounding box, so the exact ray test
        // and the distance limit are applied per shape below.
        jw.DynamicTree.Query(proxies, ref o, ref d);
        int count = 0;
        foreach (var proxy in proxies)
        {
            if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var p) || !Accept(p)) continue;
            if (!s.RayCast(ref o, ref d, out var n, out float lambda) || lambda > maxDistance || lambda < 0) continue;
            int at = -1;
            // A mesh has one shape per triangle, so the same collider can come up repeatedly; its
            // earlier hit is looked up to keep only the nearest.
            for (int i = 0; i < count; i++) if (results[i].collider == p.collider) { at = i; break; }
            if (at >= 0)
            {
                if (results[at].distance <= lambda) continue;
                // The farther hit is taken out and the gap closed, after which the nearer one is
                // inserted like a new hit.
                for (int i = at; i < count - 1; i++) results[i] = results[i + 1];
                count--;
            }
            else if (count == results.Length && results[count - 1].distance <= lambda) continue;
            // Insertion keeps the buffer sorted and drops the farthest hit when full. With room
            // for 3, distances 2, 5, 9 and a new 4, k starts at 2, the 5 moves over the 9, k stops
            // at 1 and the result is 2, 4, 5.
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
        // Written as !(radius > 0) so that NaN is rejected too.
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
        // Both branches fill the same out variables, so the code after it need not know which
        // shape was swept.
        bool hitSomething = halfLength > 0
            ? jw.DynamicTree.SweepCastCapsule(radius, halfLength, ref ori, ref pos, ref dir, distance, sweepFilter, null, out var proxy, out _, out var pb, out var n, out lambda)
            : jw.DynamicTree.SweepCastSphere(radius, ref pos, ref dir, distance, sweepFilter, null, out proxy, out _, out pb, out n, out lambda);
        part = null!; point = default; normal = default;
        // On false the part may be null, so callers read it only after true.
        if (!hitSomething || proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out part!)) return false;
        point = ToV(pb);
        normal = ToV(n);
        // facing the caster
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        // A zero normal is left as it is, since normalizing it would give NaN.
        if (normal.LengthSquared() > 0) normal = Vector3.Normalize(normal);
        return true;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, layerMask, q, found, null);
        return found.ToArray();
    }

    /// <summary>
    /// Passes the array and no list; the shared method below expects exactly one of the two.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q) =>
        OverlapSphere(center, radius, layerMask, q, null, results);

    private int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array)
    {
        // A radius of 0 is allowed and tests a point; negative or non-finite values find nothing.
        if (!Finite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        Sync();
        SetQuery(layerMask, q, null);
        var c = ToJ(center);
        // The cube around the sphere only gathers candidates. For radius 1 its corner region
        // includes (0.9, 0.9, 0.9), which is about 1.56 from the center, so NarrowPhase must
        // decide.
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
            // Only the first count entries are compared, because the rest of the caller's array
            // may hold colliders from an earlier query.
            if (array is not null) { for (int i = 0; i < count; i++) if (array[i] == p.collider) { dup = true; break; } }
            else dup = list!.Contains(p.collider);
            // Skipping known colliders before the exact test saves work on meshes and keeps each
            // collider to one entry.
            if (dup) continue;
            var sb = s.RigidBody;
            var ob = sb.Orientation; var pb = sb.Position;
            if (!NarrowPhase.Overlap(ref sphere, ref s, ref ident, ref ob, ref c, ref pb)) continue;
            // A full array ends the search, so the count never exceeds its length. Which colliders
            // got in depends on the tree's order, not on distance.
            if (array is not null) { if (count == array.Length) break; array[count] = p.collider; }
            else list!.Add(p.collider);
            count++;
        }
        return count;
    }
}
