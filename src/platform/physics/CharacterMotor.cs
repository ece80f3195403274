// Jitter takes most vectors as "in"; passing them with "ref" is the same call
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Engine.PhysicsMath;

namespace Engine;

/// <summary>The character controller's motor: an upright capsule swept through the static world.</summary>
public sealed partial class PhysicsSystem
{
    // the capsule being moved, for the sweep filter that judges shapes it already touches
    private Vector3 motorPos, motorDir;
    private float motorRadius, motorHalf;
    private DynamicTree.SweepCastFilterPost? motorPost;

    internal CollisionFlags Move(CharacterController cc, Vector3 motion)
    {
        if (!Finite(motion)) return cc.collisionFlags = CollisionFlags.None;
        Sync();
        if (!parts.TryGetValue(cc, out var self) || !cc.Live()) return CollisionFlags.None;
        motorPost ??= KeepsBlocking;
        var t = cc.transform;
        var start = t.position;
        var pos = start + cc.center;
        float r = MathF.Max(2e-3f, cc.radius), half = MathF.Max(0, cc.height / 2 - r), skin = Math.Clamp(cc.skinWidth, 1e-4f, r / 2);
        float step = float.IsFinite(cc.stepOffset) ? Math.Clamp(cc.stepOffset, 0, cc.height) : 0;
        float minGroundY = MathF.Cos(Math.Clamp(cc.slopeLimit, 0, 90) * (MathF.PI / 180f)) - 1e-4f;
        SetQuery((int)~ignoreMatrix[cc.gameObject.layer & 31], QueryTriggerInteraction.Ignore, cc);

        // a capsule sunk into a wall cannot sweep out of it (every sweep would stop at once): push it out first
        Depenetrate(ref pos, r, half, skin);
        float foot = pos.Y - half - r;

        var flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        bool moving = horizontal.LengthSquared() > 1e-12f;
        if (motion.Y > 0)
        {
            if (SweepMove(ref pos, Vector3.UnitY, motion.Y, r, half, skin, out _, out _, out _)) flags |= CollisionFlags.Above;
            if (moving) flags |= Slide(ref pos, horizontal, r, half, skin);
            return Finish(cc, self, start, pos, flags, grounded: false);
        }

        float fall = -motion.Y;
        if (moving && step > 0)
        {
            // up by the step, across, and down again: kept only when it lands on ground or on a step no higher than the offset
            var p = pos;
            SweepMove(ref p, Vector3.UnitY, step, r, half, skin, out float raised, out _, out _);
            var f = Slide(ref p, horizontal, r, half, skin);
            bool hit = SweepMove(ref p, -Vector3.UnitY, raised + fall, r, half, skin, out _, out var n, out var at);
            if (!hit) return Finish(cc, self, start, p, f, grounded: false);
            bool ground = n.Y >= minGroundY;
            if (ground || IsStep(p, at, foot + step, minGroundY))
                return Finish(cc, self, start, p, f | CollisionFlags.Below, grounded: true);
        }

        if (moving) flags |= Slide(ref pos, horizontal, r, half, skin);
        bool grounded = false;
        if (fall > 0 && SweepMove(ref pos, -Vector3.UnitY, fall, r, half, skin, out float fell, out var floor, out _))
        {
            if (floor.Y >= minGroundY) { flags |= CollisionFlags.Below; grounded = true; }
            else
            {
                // too steep to stand on: the rest of the fall slides down it
                flags |= CollisionFlags.Sides;
                var rest = -Vector3.UnitY * (fall - fell);
                rest -= floor * Vector3.Dot(rest, floor);
                float len = rest.Length();
                if (len > 1e-6f) SweepMove(ref pos, rest / len, len, r, half, skin, out _, out _, out _);
            }
        }
        return Finish(cc, self, start, pos, flags, grounded);
    }

    private CollisionFlags Finish(CharacterController cc, Part self, Vector3 start, Vector3 pos, CollisionFlags flags, bool grounded)
    {
        var t = cc.transform;
        var end = pos - cc.center;
        t.position = end;
        Place(self.body, t.position, t.rotation);
        float dt = world.time.inFixedStep ? world.time.fixedDeltaTime : world.time.deltaTime;
        cc.velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        cc.isGrounded = grounded;
        cc.collisionFlags = flags;
        return flags;
    }

    /// <summary>Moves sideways, sliding along what it meets; everything met counts as upright, so sliding never climbs an edge.</summary>
    private CollisionFlags Slide(ref Vector3 pos, Vector3 horizontal, float r, float half, float skin)
    {
        var flags = CollisionFlags.None;
        var remaining = horizontal;
        for (int i = 0; i < 4 && remaining.LengthSquared() > 1e-12f; i++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            if (!SweepMove(ref pos, dir, dist, r, half, skin, out float moved, out var n, out _)) break;
            flags |= CollisionFlags.Sides;
            n.Y = 0;
            if (n.LengthSquared() < 1e-8f) break;
            n = Vector3.Normalize(n);
            remaining = dir * (dist - moved);
            remaining -= n * Vector3.Dot(remaining, n);
        }
        return flags;
    }

    /// <summary>Whether a steep contact met on the way down is the edge of a step: just past it, seen from above, lies
    /// ground no higher than <paramref name="highest"/>. A steep slope has only more slope there.</summary>
    private bool IsStep(Vector3 capsule, Vector3 contact, float highest, float minGroundY)
    {
        if (contact.Y > highest + 1e-3f) return false;
        var inward = new Vector3(contact.X - capsule.X, 0, contact.Z - capsule.Z);
        if (inward.LengthSquared() < 1e-10f) return false;
        var probe = contact + Vector3.Normalize(inward) * 0.02f;
        var from = ToJ(new Vector3(probe.X, highest + 0.05f, probe.Z));
        var down = new JVector(0, -1, 0);
        if (!jw.DynamicTree.RayCast(from, down, highest + 0.1f - contact.Y + 0.05f, rayFilter, null, out _, out var n, out float lambda)) return false;
        return n.Y >= minGroundY && highest + 0.05f - lambda <= highest + 1e-3f;
    }

    private bool SweepMove(ref Vector3 pos, Vector3 dir, float dist, float r, float half, float skin, out float moved, out Vector3 normal, out Vector3 point)
    {
        motorPos = pos; motorDir = dir; motorRadius = r - skin; motorHalf = half;
        var jpos = ToJ(pos); var jdir = ToJ(dir); var ori = JQuaternion.Identity;
        if (jw.DynamicTree.SweepCastCapsule(r - skin, half, ref ori, ref jpos, ref jdir, dist + skin, sweepFilter, motorPost,
                out var proxy, out _, out var pb, out var n, out float lambda)
            && proxy is RigidBodyShape s && byShape.ContainsKey(s))
        {
            moved = MathF.Max(0, lambda - skin);
            pos += dir * moved;
            normal = ToV(n);
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            if (normal.LengthSquared() > 0) normal = Vector3.Normalize(normal);
            point = ToV(pb);
            return true;
        }
        moved = dist;
        pos += dir * dist;
        normal = default; point = default;
        return false;
    }

    /// <summary>A shape the capsule already overlaps stops the sweep only when the move goes further into it; moving
    /// out of it or along it is free, so a capsule that ends up touching too closely can always leave.</summary>
    private bool KeepsBlocking(DynamicTree.SweepCastResult hit)
    {
        if (hit.Lambda > 0 || hit.Normal != JVector.Zero) return true;
        if (hit.Entity is not RigidBodyShape s) return true;
        if (!Separation(s, motorPos, motorRadius, motorHalf, out var n, out _)) return false;
        return Vector3.Dot(n, motorDir) < -1e-3f;
    }

    /// <summary>Whether the controller would fit where it stands with another size: nothing solid (its own collider aside)
    /// inside the new capsule, short of its skin.</summary>
    internal bool Fits(CharacterController cc, float height, float radius, Vector3 center)
    {
        if (!Finite(center) || !float.IsFinite(height) || !float.IsFinite(radius)) return false;
        Sync();
        if (!parts.ContainsKey(cc) || !cc.Live()) return true;
        float r = MathF.Max(2e-3f, radius), half = MathF.Max(0, height / 2 - r), skin = Math.Clamp(cc.skinWidth, 1e-4f, r / 2);
        SetQuery((int)~ignoreMatrix[cc.gameObject.layer & 31], QueryTriggerInteraction.Ignore, cc);
        var pos = cc.transform.position + center;
        var c = ToJ(pos);
        var ext = new JVector(r, r + half, r);
        var box = new JBoundingBox(c - ext, c + ext);
        proxies.Clear();
        jw.DynamicTree.Query(proxies, ref box);
        foreach (var proxy in proxies)
        {
            if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var p) || !Accept(p)) continue;
            if (Separation(s, pos, r - skin, half, out _, out float depth) && depth > 1e-4f) return false;
        }
        return true;
    }

    /// <summary>Pushes the capsule out of the shapes it sinks into by more than half its skin.</summary>
    private void Depenetrate(ref Vector3 pos, float r, float half, float skin)
    {
        float test = r - skin * 0.5f;
        for (int round = 0; round < 4; round++)
        {
            var c = ToJ(pos);
            var ext = new JVector(r, r + half, r);
            var box = new JBoundingBox(c - ext, c + ext);
            proxies.Clear();
            jw.DynamicTree.Query(proxies, ref box);
            bool pushed = false;
            foreach (var proxy in proxies)
            {
                if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var p) || !Accept(p)) continue;
                if (!Separation(s, pos, test, half, out var n, out float depth) || depth <= 1e-5f) continue;
                pos += n * (depth + skin * 0.5f);
                pushed = true;
            }
            if (!pushed) return;
        }
    }

    /// <summary>The way out of a shape for an upright capsule that overlaps it, and how deep it is in.</summary>
    private static bool Separation(RigidBodyShape s, Vector3 pos, float r, float half, out Vector3 normal, out float depth)
    {
        var cap = SupportPrimitives.CreateCapsule(r, half);
        var body = s.RigidBody;
        var ob = body.Orientation; var pb = body.Position;
        var ident = JQuaternion.Identity; var pc = ToJ(pos);
        normal = default; depth = 0;
        if (!NarrowPhase.MprEpa(ref s, ref cap, ref ob, ref ident, ref pb, ref pc, out _, out _, out var n, out depth, 1e-3f)) return false;
        normal = ToV(n);
        if (normal.LengthSquared() < 1e-12f || !float.IsFinite(depth)) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }
}
