/*
 * Builds every animation clip of a figure as keys of joint rotations and hip positions, fitted to
 * the leg lengths of the skeleton passed in. All creates the clips one after another: each loop
 * walks the key times, turns angles into rotations through X, Y, Z and Limb, and uses Sides to
 * mirror them. Gait does the same for Walk and Run, which differ only in numbers. Looping clips
 * are driven by whole sine cycles, so their last key repeats the first pose; the others are made
 * with loop: false.
 */
using System.Numerics;

namespace ModelGen;

/// <summary>The figures' clips, built from a few joint angles. Angles in degrees; glTF axes: +Z forward, +X the figure's left.
/// A limb hanging down swings forward by a negative turn about X; a knee bends by a positive one.</summary>
public static class Clips
{
    private const float D = MathF.PI / 180f;
    /// <summary>
    /// In a product of quaternions the right factor acts first, so Limb swings about X, then tilts
    /// about Z, then turns about Y. Swapping factors changes the pose.
    /// </summary>
    private static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * D);
    private static Quaternion Y(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * D);
    private static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * D);
    /// <summary>
    /// The sign s mirrors a pose: turns about Y and Z change sign between left and right, turns
    /// about X do not.
    /// </summary>
    private static readonly (string side, float s)[] Sides = { ("Left", 1f), ("Right", -1f) };

    /// <summary>Rotation of a hanging limb: forward swing, then turned toward the body's middle, then out to the side.</summary>
    private static Quaternion Limb(float forward, float inward = 0, float outward = 0, float s = 1) =>
        Y(-inward * s) * Z(outward * s) * X(-forward);

    public static List<Clip> All(Skeleton sk)
    {
        float hipY = sk.P("Hips").Y;
        // Thigh and shin are measured on the left leg and serve for both.
        float thigh = Vector3.Distance(sk.P("LeftUpperLeg"), sk.P("LeftLowerLeg"));
        float shin = Vector3.Distance(sk.P("LeftLowerLeg"), sk.P("LeftFoot"));
        // height of the hips that keeps the ankles where they rest, for a thigh swung forward and a knee bent
        float HipsFor(float thighFwd, float knee) =>
            hipY - (thigh + shin) + thigh * MathF.Cos(thighFwd * D) + shin * MathF.Cos((thighFwd - knee) * D);
        var list = new List<Clip>();

        var idle = new Clip("Idle", 3f);
        // There are 13 keys for 12 steps: the last one lands on a full turn and so closes the
        // loop.
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f * idle.length, p = i / 12f * MathF.Tau;
            idle.Rot("Spine", t, X(1.2f * MathF.Sin(p)));
            idle.Rot("Chest", t, X(-1.5f * MathF.Sin(p)));
            idle.Rot("Head", t, Y(3f * MathF.Sin(p * 0.5f * 2)) * X(2f * MathF.Sin(p + 1f)));
            foreach (var (side, s) in Sides)
            {
                idle.Rot(side + "UpperArm", t, Limb(2f + 1.5f * MathF.Sin(p), 0, 3f, s));
                idle.Rot(side + "LowerArm", t, X(-8f));
                idle.Rot(side + "Fingers1", t, Z(-12f * s));
                idle.Rot(side + "Fingers2", t, Z(-15f * s));
            }
            // The hips sink from rest to 0.008 below it at mid-clip and come back, never rising
            // above rest.
            idle.hips[t] = new Vector3(0, hipY - 0.004f * (1 - MathF.Cos(p)), 0);
        }
        list.Add(idle);

        // The bent elbow, forward lean and higher knees of the run come from these arguments
        // alone; the motion pattern is shared.
        list.Add(Gait("Walk", 1.0f, legSwing: 24, kneeSwing: 38, armSwing: 18, elbow: 14, lean: 3, bob: 0.022f, hipY, HipsFor));
        list.Add(Gait("Run", 0.64f, legSwing: 40, kneeSwing: 80, armSwing: 36, elbow: 80, lean: 12, bob: 0.05f, hipY, HipsFor));

        var crouch = new Clip("Crouch", 1f);
        for (int i = 0; i <= 4; i++)
        {
            // Over the five keys sway is 0, 1, 0, -1, 0, a slight movement that keeps the held
            // pose from freezing.
            float t = i / 4f, sway = MathF.Sin(t * MathF.Tau);
            crouch.Rot("Spine", t, X(22f + sway));
            crouch.Rot("Chest", t, X(8f));
            crouch.Rot("Head", t, X(-22f));
            foreach (var (side, s) in Sides)
            {
                crouch.Rot(side + "UpperLeg", t, Limb(78f, 0, 8f, s));
                crouch.Rot(side + "LowerLeg", t, X(118f));
                // The turns about X add up to zero along the leg, -78 + 118 - 40, which keeps the
                // foot level. Change one and the others must follow.
                crouch.Rot(side + "Foot", t, X(-40f));
                crouch.Rot(side + "UpperArm", t, Limb(28f, 8f, 6f, s));
                crouch.Rot(side + "LowerArm", t, X(-35f));
            }
            // With the thigh at 78 and the shin at 78 - 118 = -40 degrees, the hips drop by about
            // 0.79 of the thigh and 0.23 of the shin.
            crouch.hips[t] = new Vector3(0, HipsFor(78f, 118f), -0.06f);
        }
        list.Add(crouch);

        var sit = new Clip("Sit", 1f);
        for (int i = 0; i <= 4; i++)
        {
            float t = i / 4f, sway = MathF.Sin(t * MathF.Tau);
            sit.Rot("Spine", t, X(4f + 0.8f * sway));
            sit.Rot("Head", t, X(3f));
            foreach (var (side, s) in Sides)
            {
                sit.Rot(side + "UpperLeg", t, Limb(88f, 0, 4f, s));
                sit.Rot(side + "LowerLeg", t, X(88f));
                sit.Rot(side + "UpperArm", t, Limb(22f, 14f, 4f, s));
                sit.Rot(side + "LowerArm", t, X(-45f));
                sit.Rot(side + "Fingers1", t, Z(-20f * s));
            }
            // Equal angles leave the shin upright, so the drop is nearly the whole thigh length.
            sit.hips[t] = new Vector3(0, HipsFor(88f, 88f), -0.02f);
        }
        list.Add(sit);

        // A positive turn about Y carries +Z toward +X, the figure's left, hence 1 for TurnLeft.
        foreach (var (name, dir) in new[] { ("TurnLeft", 1f), ("TurnRight", -1f) })
        {
            var turn = new Clip(name, 0.8f, loop: false);
            for (int i = 0; i <= 8; i++)
            {
                float u = i / 8f, t = u * turn.length;
                // Eases in and out: u = 0.25 gives 0.156, about 14 of the 90 degrees. The clip
                // ends turned, not back at its start.
                float ease = u * u * (3 - 2 * u);
                turn.Rot("Hips", t, Y(90f * dir * ease));
                turn.Rot("Head", t, Y(12f * dir * MathF.Sin(u * MathF.PI)));
                // a step with each foot, the inner one first
                float stepA = MathF.Max(0, MathF.Sin(u * 2 * MathF.PI)), stepB = MathF.Max(0, -MathF.Sin(u * 2 * MathF.PI));
                foreach (var (side, s) in Sides)
                {
                    // The foot on the side turned to steps in the first half, the other in the
                    // second. Comparing floats exactly works because both are literal 1 or -1.
                    float st = (s == dir) ? stepA : stepB;
                    turn.Rot(side + "UpperLeg", t, Limb(22f * st));
                    turn.Rot(side + "LowerLeg", t, X(40f * st));
                    // The arm on the inner side swings back while the other swings forward, by up
                    // to 6 degrees at mid-turn.
                    turn.Rot(side + "UpperArm", t, Limb(6f * MathF.Sin(u * MathF.PI) * -s * dir, 0, 4f, s));
                }
                turn.hips[t] = new Vector3(0, hipY - 0.015f * MathF.Sin(u * MathF.PI), 0);
            }
            list.Add(turn);
        }

        var reach = new Clip("Reach", 1.2f, loop: false);
        // These three arrays are read by the same index and must keep equal lengths. The arm is
        // out from 0.45 to 0.85, the hand closes only from 0.7 on, and both return to rest by 1.2.
        float[] rt = { 0f, 0.45f, 0.7f, 0.85f, 1.2f };
        float[] amount = { 0f, 1f, 1f, 1f, 0f };
        float[] grip = { 0f, 0f, 0f, 1f, 0f };
        for (int i = 0; i < rt.Length; i++)
        {
            float a = amount[i], g = grip[i];
            reach.Rot("Spine", rt[i], X(10f * a) * Y(-8f * a));
            reach.Rot("Chest", rt[i], Y(-10f * a));
            reach.Rot("Head", rt[i], X(12f * a));
            reach.Rot("RightShoulder", rt[i], Y(10f * a));
            reach.Rot("RightUpperArm", rt[i], Limb(78f * a, 6f * a, 0, -1));
            // The elbow is bent 20 degrees at rest and opens to 10 at full reach.
            reach.Rot("RightLowerArm", rt[i], X(-10f - 10f * (1 - a)));
            reach.Rot("RightHand", rt[i], Y(-70f * a) * X(-10f * a));
            // On the right side fingers curl by a positive turn about Z, here from 10 to 65
            // degrees as the grip closes.
            reach.Rot("RightFingers1", rt[i], Z((10f + 55f * g) * 1f));
            reach.Rot("RightFingers2", rt[i], Z((10f + 60f * g) * 1f));
            reach.Rot("LeftUpperArm", rt[i], Limb(3f, 0, 3f, 1));
            reach.hips[rt[i]] = new Vector3(0, hipY, 0);
        }
        list.Add(reach);

        // the pause pose: weight on one leg, the left hand up at the chin, the head tipped in thought; the right arm is
        // left loose because the pause menu steers it toward the pointer
        var think = new Clip("Think", 2.4f);
        for (int i = 0; i <= 6; i++)
        {
            // One full cycle over the clip, so the small sway in spine and head joins up at the
            // loop.
            float t = i / 6f * think.length, sway = MathF.Sin(i / 6f * MathF.Tau);
            think.Rot("Spine", t, X(3f + 0.6f * sway) * Z(-2f));
            think.Rot("Chest", t, Y(6f) * X(2f));
            think.Rot("Head", t, Z(-7f + sway) * X(9f));
            think.Rot("LeftShoulder", t, Y(-6f));
            think.Rot("LeftUpperArm", t, Limb(38f, 34f, 0, 1));
            think.Rot("LeftLowerArm", t, X(-118f));
            think.Rot("LeftHand", t, X(-20f));
            think.Rot("LeftFingers1", t, Z(-40f));
            think.Rot("LeftFingers2", t, Z(-45f));
            think.Rot("RightUpperArm", t, Limb(14f, 6f, 2f, -1));
            think.Rot("RightLowerArm", t, X(-30f));
            think.hips[t] = new Vector3(0.01f, hipY - 0.004f, 0);
        }
        list.Add(think);

        // two halves of an embrace: A's arms go over the other's shoulders, B's around the other's waist
        foreach (var (name, fwd, inward, elbow, headRoll) in new[] { ("HugA", 80f, 28f, 48f, 10f), ("HugB", 50f, 30f, 55f, -10f) })
        {
            var hug = new Clip(name, 2.4f, loop: false);
            float[] ht = { 0f, 0.6f, 1.2f, 1.8f, 2.4f };
            float[] ha = { 0f, 1f, 1f, 1f, 0f };
            for (int i = 0; i < ht.Length; i++)
            {
                // The embrace is held over the three middle keys; sway is set only at the centre
                // one, giving the chest a 3 degree twist and back.
                float a = ha[i], sway = i == 2 ? 1f : 0f;
                hug.Rot("Spine", ht[i], X(6f * a));
                hug.Rot("Chest", ht[i], X(4f * a) * Y(3f * sway));
                hug.Rot("Head", ht[i], Z(headRoll * a) * X(8f * a));
                foreach (var (side, s) in Sides)
                {
                    hug.Rot(side + "Shoulder", ht[i], Y(-8f * a * s));
                    // The 6 degree outward spread belongs to the resting arm and fades out as the
                    // arms close.
                    hug.Rot(side + "UpperArm", ht[i], Limb(fwd * a, inward * a, 6f * (1 - a), s));
                    // With the upper arm swung forward, a turn about Z folds the forearm across
                    // the body, which a turn about X would not do.
                    hug.Rot(side + "LowerArm", ht[i], Z(-elbow * a * s) * X(-10f));
                    hug.Rot(side + "Hand", ht[i], Z(-10f * a * s));
                    hug.Rot(side + "Fingers1", ht[i], Z(-25f * a * s));
                    hug.Rot(side + "Fingers2", ht[i], Z(-25f * a * s));
                }
                hug.hips[ht[i]] = new Vector3(0, hipY, 0);
            }
            list.Add(hug);
        }
        return list;
    }

    /// <summary>
    /// One cycle of two steps, keyed from sines of the phase p; hipsFor supplies the hip height for
    /// a given thigh and knee angle.
    /// </summary>
    private static Clip Gait(string name, float period, float legSwing, float kneeSwing, float armSwing, float elbow, float lean, float bob, float hipY,
        Func<float, float, float> hipsFor)
    {
        var c = new Clip(name, period);
        const int keys = 16;
        for (int i = 0; i <= keys; i++)
        {
            float u = i / (float)keys, t = u * period, p = u * MathF.Tau;
            c.Rot("Spine", t, X(lean) * Y(4f * MathF.Sin(p)));
            c.Rot("Chest", t, Y(-7f * MathF.Sin(p)));
            c.Rot("Head", t, X(-lean * 0.7f) * Y(3f * MathF.Sin(p)));
            // A negative turn brings the left hip forward just as the left leg swings forward.
            c.Rot("Hips", t, Y(-5f * MathF.Sin(p)));
            foreach (var (side, s) in Sides)
            {
                // the right leg runs half a cycle behind the left
                float q = s > 0 ? p : p + MathF.PI;
                float swing = MathF.Sin(q);
                // The extra bend comes only while the thigh moves forward, when the cosine is
                // positive, to lift the foot past the standing leg. For Walk it peaks at 6 + 38 =
                // 44 degrees.
                float knee = 6f + kneeSwing * MathF.Pow(MathF.Max(0, MathF.Cos(q)), 1.5f);
                c.Rot(side + "UpperLeg", t, Limb(legSwing * swing + knee * 0.15f));
                c.Rot(side + "LowerLeg", t, X(knee));
                c.Rot(side + "Foot", t, X(-10f * MathF.Max(0, -MathF.Cos(q)) + 8f * MathF.Max(0, swing)));
                // The minus sets each arm against the leg of its own side.
                c.Rot(side + "UpperArm", t, Limb(-armSwing * swing + elbow * 0.2f, 4f, 5f, s));
                c.Rot(side + "LowerArm", t, X(-elbow - 8f * MathF.Max(0, -swing)));
                c.Rot(side + "Fingers1", t, Z(-15f * s));
                c.Rot(side + "Fingers2", t, Z(-20f * s));
            }
            // The absolute value lowers the hips at both wide points of the cycle, whichever leg
            // is in front.
            float h = hipsFor(legSwing * MathF.Abs(MathF.Sin(p)), 6f);
            // The base height is capped at rest before the bob is added. Cos(2p) gives two bobs a
            // cycle, one for each step; for Walk that is 0.0066 either way.
            c.hips[t] = new Vector3(0, MathF.Min(hipY, h + 0.005f) - bob * 0.3f * MathF.Cos(2 * p), 0);
        }
        return c;
    }
}
