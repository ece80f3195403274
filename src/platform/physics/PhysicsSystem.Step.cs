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

/// <summary>Before and after the simulation step: bodies placed and driven, joints sprung, poses copied back.</summary>
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Carries transforms, settings and gathered forces into Jitter before the step; PostStep
    /// brings the resulting poses back.
    /// </summary>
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
            // The last pose is the one physics itself wrote or placed, so a difference means
            // something else moved the transform.
            bool moved = pos != b.lastPos || rot != b.lastRot;
            var rb = b.rb;
            if (rb is null)
            {
                // Static colliders and character bodies have no Rigidbody, so following the
                // transform is all they need here.
                if (moved) Place(b, pos, rot);
                continue;
            }

            // An inactive object's body becomes static rather than being removed, so it stays put
            // until it is active again.
            var motion = !rb.gameObject.activeInHierarchy ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (jb.MotionType != motion) { jb.MotionType = motion; if (motion != MotionType.Static) jb.SetActivationState(true); }
            if (jb.AffectedByGravity != rb.useGravity) jb.AffectedByGravity = rb.useGravity;
            var allowed = Allowed(rb.constraints);
            if (jb.AllowedMotion != allowed) jb.AllowedMotion = allowed;
            // appliedMass starts at -1, so an ordinary mass is applied on the first pass and
            // afterwards only when it changes.
            if (b.appliedMass != rb.mass) ApplyMass(b);
            // drag as Jitter's per-step damping (writing velocities would keep the body from sleeping)
            var damping = (Damping(rb.drag, dt), Damping(rb.angularDrag, dt));
            if (jb.Damping != damping) jb.Damping = damping;
            // The solver has one iteration count for the whole world, so the highest request among
            // the bodies wins, with at least 1.
            iterations = Math.Max(iterations, rb.solverIterations);

            if (motion == MotionType.Kinematic && (rb.movePosition is not null || rb.moveRotation is not null))
            {
                // An outside move is placed first, so that the velocity below starts from the pose
                // it was computed from.
                if (moved) Place(b, pos, rot);
                var target = rb.movePosition ?? pos;
                var turnTo = rb.moveRotation ?? rot;
                // The speed covers the whole distance in one step: 0.1 units with dt 0.02 gives 5
                // units per second. Contacts thus see a moving body and not a jump.
                jb.Velocity = ToJ((target - pos) / dt);
                var dq = turnTo * Quaternion.Inverse(rot);
                // A quaternion and its negative are the same rotation, but W below 0 describes the
                // long way round: W = -0.5 would give 240 degrees, and negated it gives 120 about
                // the opposite axis.
                if (dq.W < 0) dq = -dq;
                float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1, 1));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                // With almost no turn the axis has no direction to normalize, so the spin is zero.
                jb.AngularVelocity = axis.LengthSquared() > 1e-12f ? ToJ(Vector3.Normalize(axis) * (angle / dt)) : JVector.Zero;
                b.movedKinematically = true;
            }
            else
            {
                // Bodies that are not kinematic are set to the requested pose directly; a missing
                // half keeps its current value.
                if (rb.movePosition is not null || rb.moveRotation is not null) { pos = rb.movePosition ?? pos; rot = rb.moveRotation ?? rot; moved = true; }
                if (moved) Place(b, pos, rot);
            }
            // Requests last for one step and must be set again to continue a movement.
            rb.movePosition = null; rb.moveRotation = null;

            if (motion == MotionType.Dynamic)
            {
                // forces as velocity changes before the step, so the step's result shows them (Jitter's own
                // force accumulator only takes effect a step later)
                var linear = rb.impulse + rb.force * dt;
                var angular = rb.angularImpulse + rb.torque * dt;
                // With impulse 10, force 100, dt 0.02 and mass 4, linear is 12 and the velocity
                // grows by 3. The mass check prevents a division by zero.
                if (linear != Vector3.Zero && jb.Mass > 0)
                {
                    jb.Velocity += ToJ(linear / jb.Mass);
                    jb.SetActivationState(true);
                }
                if (angular != Vector3.Zero)
                {
                    var ai = ToJ(angular);
                    // The inverse inertia plays the part that 1 / mass plays for linear motion.
                    var inv = jb.InverseInertia;
                    jb.AngularVelocity += JVector.Transform(ref ai, ref inv);
                    jb.SetActivationState(true);
                }
            }
            // Cleared for every motion type, so forces given to a kinematic or inactive body are
            // dropped and do not pile up until it turns dynamic.
            rb.force = rb.torque = rb.impulse = rb.angularImpulse = Vector3.Zero;
        }

        // Hinges come after the bodies, so the rates they read include this step's forces.
        foreach (var h in hinges) HingePreStep(h);
        if (jw.SolverIterations.solver != iterations) jw.SolverIterations = (iterations, jw.SolverIterations.relaxation);
    }

    /// <summary>
    /// Gives the fraction to remove per step: drag 1 with dt 0.02 gives 0.02 / 1.02, about 0.0196.
    /// The form does not exceed 1 for large drag, so damping cannot reverse a velocity.
    /// </summary>
    private static float Damping(float drag, float dt) => drag > 0 && float.IsFinite(drag) ? drag * dt / (1 + drag * dt) : 0;

    /// <summary>
    /// Starts with all axes free and removes one for each freeze flag.
    /// </summary>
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
        // A non-finite position leaves the body and its last pose unchanged.
        if (!Finite(pos)) return;
        var jb = b.body;
        jb.Position = ToJ(pos);
        jb.Orientation = ToJ(rot);
        // Recording the pose keeps the next PreStep from taking this placement for another move.
        b.lastPos = pos; b.lastRot = rot;
        // A sleeping body would otherwise hang at its new place without falling.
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
            // Static here means an inactive object, whose transform leads and must not be
            // overwritten.
            if (jb.MotionType == MotionType.Static) continue;
            if (jb.MotionType == MotionType.Dynamic)
            {
                // Scales the spin down to the limit and keeps its axis: speed 10 with a limit of 7
                // is multiplied by 0.7. A negative limit counts as 0.
                float w = jb.AngularVelocity.Length();
                if (w > rb.maxAngularVelocity && w > 0) jb.AngularVelocity *= MathF.Max(0, rb.maxAngularVelocity) / w;
            }
            else if (b.movedKinematically) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; b.movedKinematically = false; }
            // A sleeping dynamic body has not moved, so its transform is left alone.
            if (!jb.IsActive && jb.MotionType == MotionType.Dynamic) continue;
            var t = b.transform;
            t.position = ToV(jb.Position);
            t.rotation = ToQ(jb.Orientation);
            // Read back from the transform because PreStep compares exactly; a value rounded on
            // its way through the transform would otherwise look like an outside move.
            b.lastPos = t.position;
            b.lastRot = t.rotation;
        }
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
        // Without a usable connected body the hinge is fixed to the world through Jitter's null
        // body.
        var other = h.connectedBody is { } cb && !cb.destroyed && bodies.TryGetValue(cb, out var ob) ? ob.body : jw.NullBody;
        var t = h.transform;
        // Checked before Normalize, which would turn a zero axis into NaN.
        if (!Finite(h.axis) || h.axis.LengthSquared() < 1e-12f || !Finite(h.anchor))
        {
            world.log.Write(LogLevel.Warning, $"HingeJoint on '{h.gameObject.Path}', field 'axis' or 'anchor': not a usable vector", h, world.time);
            return false;
        }
        var center = t.TransformPoint(h.anchor);
        var axis = Vector3.Normalize(t.TransformDirection(h.axis));
        var limit = Limit(h);
        h.joint = new Jitter2.Dynamics.Constraints.HingeJoint(jw, b.body, other, ToJ(center), ToJ(axis), limit, JointDrive.None);
        // Kept in the body's own space so that HingePreStep can turn it into the current world
        // axis as the body rotates.
        h.bodyAxis = Vector3.Transform(axis, Quaternion.Inverse(ToQ(b.body.Orientation)));
        h.builtFor = rb;
        return true;
    }

    // Jitter measures the angle of the second body against the first: the other way round from ours
    private static AngularLimit Limit(HingeJoint h) => h.useLimits ? AngularLimit.FromDegree(-h.limits.max, -h.limits.min) : AngularLimit.Full;

    private void DropJoint(HingeJoint h)
    {
        // Remove is called only while the Rigidbody still has its Jitter body; the fields are
        // cleared either way, so a repeated call does nothing.
        if (h.joint is not null && h.builtFor?.body is not null) h.joint.Remove();
        h.joint = null;
        h.builtFor = null;
    }

    private static void HingePreStep(HingeJoint h)
    {
        var j = h.joint;
        if (j is null) return;
        var limit = Limit(h);
        // Set on every step, so changed limits take effect without building the joint again.
        j.HingeAngle.Limit = limit;
        var b1 = j.Body1; var b2 = j.Body2;
        var axis = Vector3.Transform(h.bodyAxis, ToQ(b1.Orientation));
        // The spin of this body relative to the other, along the axis, in radians per second.
        float rate = Vector3.Dot(ToV(b1.AngularVelocity) - ToV(b2.AngularVelocity), axis);
        h.velocity = rate * (180f / MathF.PI);
        if (!h.useSpring) return;
        // Converted to radians because the spring is per radian. Target 90 at angle 0 gives an
        // error of 1.571; with spring 10, damper 1 and rate 2 the torque is 15.71 - 2 = 13.71.
        float error = (h.spring.targetPosition - h.angle) * (MathF.PI / 180f);
        float torque = h.spring.spring * error - h.spring.damper * rate;
        // Zero torque returns before the activation below, so a hinge resting at its target is not
        // kept awake.
        if (!float.IsFinite(torque) || torque == 0) return;
        b1.Torque += ToJ(axis * torque);
        // The other body gets the opposite torque, unless it is static and cannot turn.
        if (b2.MotionType != MotionType.Static) b2.Torque -= ToJ(axis * torque);
        b1.SetActivationState(true);
    }
}
