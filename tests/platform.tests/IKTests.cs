/*
 * Checks the two-bone, full-body, look-at, pelvis and finger solvers on small skeletons built in
 * code, and once on a figure loaded from a scene file. A test makes a HeadlessWorld, builds its
 * bones through Bone, sets a solver's goal and weights, then calls Step and reads the transforms
 * back. The world comes first because the objects are created without being handed one, and the
 * goals must be set before the step that is to solve them. Only the scene-file test has an
 * animator, so repeated steps elsewhere show whether a solver adds its result up from frame to
 * frame.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Moves a transform in LateUpdate, just before the IK solves.</summary>
public sealed class LateMover : Behaviour
{
    /// <summary>
    /// Must be set before the first step: LateUpdate uses it without a null check.
    /// </summary>
    public Transform? moved;
    public Vector3 to;
    protected internal override void LateUpdate() => moved!.position = to;
}

/// <summary>
/// xUnit does not run test classes of one collection in parallel with each other, which keeps the
/// allocation measurements of this class and its collection mates apart.
/// </summary>
[Collection(Allocations.Collection)]
public class IKTests
{
    /// <summary>
    /// The largest distance, in world units, at which a solved point counts as on its goal. It is
    /// wide enough for float rounding in a chain of rotations.
    /// </summary>
    private const float Near = 1e-4f;

    /// <summary>
    /// Parents first and places second, with false so that the parent's transform applies to the
    /// new bone: local is an offset from the parent, not a world position.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>A bent arm of two 1 m bones from the origin: elbow at (1, 0, 0), hand at (1.6, -0.8, 0).</summary>
    private static (ArmIK arm, Transform upper, Transform lower, Transform hand) Arm()
    {
        var root = new GameObject("Figure");
        var upper = Bone("LeftUpperArm", root.transform, Vector3.Zero);
        var lower = Bone("LeftLowerArm", upper, new Vector3(1, 0, 0));
        // The offset has length 1, as 0.36 + 0.64 = 1, so both bones are equally long and the arm
        // reaches targets from 0 to 2 units away.
        var hand = Bone("LeftHand", lower, new Vector3(0.6f, -0.8f, 0));
        // The solver is added last, when the whole bone hierarchy already stands under the root.
        return (root.AddComponent<ArmIK>(), upper, lower, hand);
    }

    /// <summary>A figure facing +Z: hips, spine, chest, neck, head with two eyes, and arms held out straight to the sides.</summary>
    private static (GameObject root, Dictionary<string, Transform> bones) Figure()
    {
        var root = new GameObject("Figure");
        var b = new Dictionary<string, Transform>();
        b["Hips"] = Bone("Hips", root.transform, new Vector3(0, 1, 0));
        b["Spine"] = Bone("Spine", b["Hips"], new Vector3(0, 0.2f, 0));
        b["Chest"] = Bone("Chest", b["Spine"], new Vector3(0, 0.2f, 0));
        b["Neck"] = Bone("Neck", b["Chest"], new Vector3(0, 0.2f, 0));
        b["Head"] = Bone("Head", b["Neck"], new Vector3(0, 0.1f, 0));
        b["LeftEye"] = Bone("LeftEye", b["Head"], new Vector3(-0.03f, 0.05f, 0.08f));
        b["RightEye"] = Bone("RightEye", b["Head"], new Vector3(0.03f, 0.05f, 0.08f));
        // The sign of x mirrors the offsets, with left at negative X. The left hand ends at X =
        // -(0.2 + 0.3 + 0.3) = -0.8 and Y = 1 + 0.2 + 0.2 + 0.1 = 1.5, the pose that the hand
        // effector test expects back.
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            b[side + "UpperArm"] = Bone(side + "UpperArm", b["Chest"], new Vector3(0.2f * x, 0.1f, 0));
            b[side + "LowerArm"] = Bone(side + "LowerArm", b[side + "UpperArm"], new Vector3(0.3f * x, 0, 0));
            b[side + "Hand"] = Bone(side + "Hand", b[side + "LowerArm"], new Vector3(0.3f * x, 0, 0));
        }
        return (root, b);
    }

    /// <summary>
    /// The targets lie about 1.47, 0.71, 1.59 and 0.05 units from the shoulder, all inside the
    /// reach of 2, so the hand has to land on them and not merely point their way.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.8f, 0.3f)]
    [InlineData(0.5f, -0.5f, 0f)]
    [InlineData(-0.3f, 1.0f, -1.2f)]
    [InlineData(0.05f, 0.02f, 0f)] // nearly folded
    public void ATwoBoneChainReachesAReachableTargetExactly(float x, float y, float z)
    {
        using var w = new HeadlessWorld();
        var (arm, upper, lower, hand) = Arm();
        var target = new Vector3(x, y, z);
        arm.solver.IKPosition = target;
        w.Step();
        Assert.True(Vector3.Distance(hand.position, target) < Near, $"hand at {hand.position}, target {target}");
        // Both bones must keep their length, or a solver could pass by moving the joints apart
        // instead of turning them.
        Assert.Equal(1f, Vector3.Distance(upper.position, lower.position), 4);
        Assert.Equal(1f, Vector3.Distance(lower.position, hand.position), 4);
    }

    [Fact]
    public void AnUnreachableTargetStraightensTheChainTowardIt()
    {
        using var w = new HeadlessWorld();
        var (arm, _, lower, hand) = Arm();
        // The target is 5 units away with a reach of 2. Its direction is (0.6, 0.8, 0), so the
        // straight arm has its elbow at (0.6, 0.8, 0) and its hand at (1.2, 1.6, 0).
        var target = new Vector3(3, 4, 0);
        arm.solver.IKPosition = target;
        w.Step();
        var dir = Vector3.Normalize(target);
        Assert.True(Vector3.Distance(hand.position, dir * 2) < Near, $"hand at {hand.position}");
        Assert.True(Vector3.Distance(lower.position, dir) < Near, $"elbow at {lower.position}");
    }

    [Fact]
    public void TheBendGoalPicksTheSideTheElbowGoes()
    {
        using var w = new HeadlessWorld();
        var (arm, _, lower, hand) = Arm();
        var goal = new GameObject("Goal");
        // The goal lies off the line from shoulder to target, along Z, while the arm starts bent
        // within the XY plane. The elbow therefore has to leave its starting plane to follow the
        // goal.
        goal.transform.position = new Vector3(0, 0, 5);
        arm.solver.bendGoal = goal.transform;
        arm.solver.IKPosition = new Vector3(1.5f, 0, 0);
        w.Step();
        Assert.True(Vector3.Distance(hand.position, new Vector3(1.5f, 0, 0)) < Near);
        // With the hand 1.5 away the elbow sits above the middle of that line, at X = 0.75, and
        // sqrt(1 - 0.75 * 0.75) = 0.66 to the side. That is where the bound of 0.6 comes from.
        Assert.True(lower.position.Z > 0.6f && MathF.Abs(lower.position.Y) < Near, $"elbow at {lower.position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void ThePositionWeightBlendsFromThePoseToTheTargetWithoutCreeping(float weight)
    {
        using var w = new HeadlessWorld();
        var (arm, upper, lower, hand) = Arm();
        // Read before the first step, while the hand is still in its built pose; the blend is
        // measured from here.
        var start = hand.position;
        var startRot = (upper.localRotation, lower.localRotation);
        var target = new Vector3(0.4f, 1.2f, 0.5f);
        arm.solver.IKPosition = target;
        arm.solver.IKPositionWeight = weight;
        arm.solver.IKRotationWeight = 0;
        // the same pose every frame: each solve starts from the pose, not from the last result
        for (int i = 0; i < 5; i++)
        {
            w.Step();
            Assert.True(Vector3.Distance(hand.position, Vector3.Lerp(start, target, weight)) < Near, $"frame {i}: hand at {hand.position}");
        }
        // Compared without a tolerance: at weight 0 the rotations must be left alone, not rebuilt
        // to nearly the same values.
        if (weight == 0) Assert.Equal(startRot, (upper.localRotation, lower.localRotation));
    }

    [Fact]
    public void HandEffectorsReachTheirTargetsAndTurnTheHand()
    {
        using var w = new HeadlessWorld();
        var (root, b) = Figure();
        var ik = root.AddComponent<FullBodyBipedIK>();
        var target = new GameObject("Cup").transform;
        target.position = new Vector3(-0.3f, 1.2f, 0.35f);
        target.rotation = MathUtil.FromEuler(new Vector3(0, 40, 10));
        var e = ik.solver.leftHandEffector;
        e.target = target; e.positionWeight = 1; e.rotationWeight = 1;
        var rightStart = b["RightHand"].position;
        w.Step();
        Assert.True(Vector3.Distance(b["LeftHand"].position, target.position) < Near, $"left hand at {b["LeftHand"].position}");
        // A quaternion and its negative are the same rotation, hence the Abs. A dot product above
        // 0.99999 means the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(b["LeftHand"].rotation, target.rotation)) > 0.99999f);
        Assert.Equal(rightStart, b["RightHand"].position); // its effector has no weight
        // the elbow of an arm held straight bends backward, away from the chest's front
        Assert.True(b["LeftLowerArm"].position.Z < 0.35f);
        ik.solver.IKPositionWeight = 0;
        // The effector keeps its weight of 1 and its target moves, so only the solver's overall
        // weight of 0 can bring the arm back. A hand that still followed, or stayed where it was,
        // would miss the expected point.
        target.position = new Vector3(-0.3f, 1.6f, 0.2f);
        w.Step();
        Assert.Equal(new Vector3(-0.8f, 1.5f, 0), b["LeftHand"].position, new Vec(Near)); // back to the pose it had
    }

    [Fact]
    public void SolversRunAfterTheLateUpdatesOfTheirFrame()
    {
        using var w = new HeadlessWorld();
        var (arm, _, _, hand) = Arm();
        var target = new GameObject("Target").transform;
        arm.solver.target = target;
        var mover = target.gameObject.AddComponent<LateMover>();
        mover.moved = target; mover.to = new Vector3(0.2f, 1.1f, 0.4f);
        // One step only: had the solver run before LateUpdate it would have used the target's
        // earlier position, and a second frame would hide that.
        w.Step();
        Assert.True(Vector3.Distance(hand.position, mover.to) < Near);
    }

    [Theory]
    // weight, head clamp, the angle the head turns toward a point 90 degrees to its right
    [InlineData(1f, 0f, 90f)]
    [InlineData(1f, 0.5f, 67.5f)] // the clamp takes a quarter of a right angle's share: 1 - 0.5 * 90/180
    [InlineData(1f, 1f, 45f)]
    [InlineData(0.5f, 0f, 45f)]
    [InlineData(0f, 0f, 0f)]
    public void TheHeadTurnsTowardTheTargetWithinItsClamp(float weight, float clampHead, float expectedDegrees)
    {
        using var w = new HeadlessWorld();
        var (root, b) = Figure();
        var look = root.AddComponent<LookAtIK>();
        var head = b["Head"];
        // The offset starts from the head itself, so the direction is exactly 90 degrees from the
        // +Z the figure faces, whatever the height of the head.
        look.solver.IKPosition = head.position + new Vector3(10, 0, 0);
        look.solver.IKPositionWeight = weight;
        // Without a share for body and eyes, the angle measured below is the work of the head
        // alone.
        look.solver.bodyWeight = 0; look.solver.eyesWeight = 0;
        look.solver.clampWeightHead = clampHead;
        w.Step();
        float turned = TwoBone.Angle(Vector3.UnitZ, head.forward) * MathUtil.Rad2Deg;
        Assert.Equal(expectedDegrees, turned, 2);
        // Angle gives no sign, so a turn to the wrong side would pass the check above; the X of
        // the forward vector tells the sides apart.
        Assert.True(head.forward.X >= -Near, "the head turns toward the target's side");
        Assert.Equal(new[] { b["Spine"], b["Chest"], b["Neck"] }, look.solver.spine); // found by name
    }

    [Fact]
    public void BodyHeadAndEyesShareTheTurn()
    {
        using var w = new HeadlessWorld();
        var (root, b) = Figure();
        var look = root.AddComponent<LookAtIK>();
        var target = new GameObject("Nela").transform;
        target.position = new Vector3(3, 1.7f, 3);
        look.solver.target = target;
        look.solver.SetLookAtWeight(1f, bodyWeight: 0.6f, headWeight: 1f, eyesWeight: 1f, clampWeight: 0f, clampWeightHead: 0f, clampWeightEyes: 0f);
        for (int i = 0; i < 3; i++) w.Step();
        // Zero along +Z and positive toward +X, in degrees. The target at (3, 1.7, 3) lies at 45
        // from the root, so a chest within 5 to 40 has turned but left a part for the head.
        float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * MathUtil.Rad2Deg;
        float chest = Yaw(b["Chest"]);
        Assert.InRange(chest, 5f, 40f); // the body turns some of the way
        // The eyes sit beside and in front of the head's centre, so each direction is taken from
        // the bone's own position; one shared direction would be wrong at this tolerance.
        foreach (var name in new[] { "Head", "LeftEye", "RightEye" })
        {
            var t = b[name];
            Assert.True(TwoBone.Angle(t.forward, target.position - t.position) < 1e-3f, $"{name} faces {t.forward}");
        }
        // The turn belongs to the bones; the object that carries the solver keeps its facing.
        Assert.Equal(Vector3.UnitZ, root.transform.forward);
    }

    [Fact]
    public void TheGrounderOffsetsThePelvisByItsWeightOnce()
    {
        using var w = new HeadlessWorld();
        var (root, b) = Figure();
        var g = root.AddComponent<Grounder>();
        g.heightOffset = -0.2f; g.weight = 0.5f;
        w.Step(3);
        // The hips start at 1 and drop by 0.2 * 0.5 = 0.1. If the offset were added again each
        // frame, three steps would give 0.7.
        Assert.Equal(0.9f, b["Hips"].position.Y, 5);
        g.enabled = false;
        w.Step();
        Assert.Equal(0.9f, b["Hips"].position.Y, 5); // switched off it leaves the last pose; an animator poses it again
    }

    [Fact]
    public void AFingerRigCurlsTipsOntoTheirTargets()
    {
        using var w = new HeadlessWorld();
        var root = new GameObject("Hand");
        var k = Bone("Index1", root.transform, Vector3.Zero);
        var m = Bone("Index2", k, new Vector3(0.04f, 0, 0));
        var tip = Bone("Index3", m, new Vector3(0.03f, 0, 0));
        var target = new GameObject("Key").transform;
        // The target is about 0.058 from the first joint, within the finger's reach of 0.04 + 0.03
        // = 0.07. The halfway point for weight 0.5, (0.06, -0.015, 0), is about 0.062 away and can
        // be reached too.
        target.position = new Vector3(0.05f, -0.03f, 0);
        var rig = root.AddComponent<FingerRig>();
        rig.fingers.Add(new Finger { bone1 = k, bone2 = m, tip = tip, target = target, rotate = false });
        rig.weight = 0.5f;
        var start = tip.position;
        w.Step();
        Assert.True(Vector3.Distance(tip.position, Vector3.Lerp(start, target.position, 0.5f)) < Near);
        // The same rig goes on from the half-weight result, so this step also shows that a changed
        // weight takes effect on the next solve.
        rig.weight = 1;
        w.Step();
        Assert.True(Vector3.Distance(tip.position, target.position) < Near);
    }

    [Fact]
    public void NotANumberGoalsLeaveThePose()
    {
        using var w = new HeadlessWorld();
        var (arm, _, _, hand) = Arm();
        var start = hand.position;
        arm.solver.IKPosition = new Vector3(float.NaN, 0, 0);
        arm.solver.IKRotation = new Quaternion(float.NaN, 0, 0, 1);
        // The first step meets a weight that is not a number. The second has a good weight of 1,
        // so there the bad position itself has to be caught.
        arm.solver.IKPositionWeight = float.NaN;
        w.Step();
        Assert.Equal(start, hand.position);
        arm.solver.IKPositionWeight = 1;
        w.Step();
        Assert.Equal(start, hand.position);
        // Exceptions in a component's callbacks end up in the log instead of reaching the test, so
        // the log has to be read to know that none was thrown.
        Assert.Empty(w.Messages(LogLevel.Exception));
    }

    [Fact]
    public void SolvingAllocatesNothingOnceWarm()
    {
        using var w = new HeadlessWorld();
        var (root, b) = Figure();
        var ik = root.AddComponent<FullBodyBipedIK>();
        ik.solver.leftHandEffector.positionWeight = 1;
        var look = root.AddComponent<LookAtIK>();
        // Both goals change in every frame, so the solvers have new work throughout the measured
        // run.
        var allocated = Allocations.Measure(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                ik.solver.leftHandEffector.position = new Vector3(-0.4f, 1.2f + 0.001f * i, 0.3f);
                look.solver.IKPosition = new Vector3(i * 0.01f, 1.7f, 2);
                w.Step();
            }
        });
        Assert.True(allocated.Clean, allocated.ToString());
        // The hand starts at Z = 0 and its goal is at 0.3; this shows that the arm was really
        // solved while nothing was allocated.
        Assert.True(b["LeftHand"].position.Z > 0.2f);
    }

    [Fact]
    public void ASceneFileSetsUpAnAnimatedFigureWithSolvers()
    {
        // Both keys of the clip hold 0.25, so the time at which it is sampled does not matter. It
        // lifts the head from 1.1 to 1 + 0.25 = 1.25, the height of the lamp. The clip's path
        // starts below the animated object, while the solver's path starts at the scene's root.
        var files = new Dictionary<string, string>
        {
            ["anim/Nod.json"] = """{ "type": "AnimationClip", "length": 1, "wrapMode": "Loop", "curves": [ { "path": "Neck/Head", "property": "localPosition.y", "curve": [[0, 0.25], [1, 0.25]] } ] }""",
            ["anim/Figure.json"] = """{ "type": "RuntimeAnimatorController", "layers": [ { "states": [ { "name": "Nod", "clip": "anim/Nod.json" } ] } ] }""",
            ["scenes/S.json"] = """
            { "objects": [
              { "name": "Lamp", "position": [0, 1.25, 5] },
              { "name": "Figure", "components": [
                  { "type": "Animator", "runtimeAnimatorController": "anim/Figure.json" },
                  { "type": "LookAtIK", "solver": { "target": "Lamp", "head": "Figure/Neck/Head", "bodyWeight": 0, "eyesWeight": 0, "clampWeightHead": 0 } } ],
                "children": [ { "name": "Neck", "position": [0, 1, 0], "children": [ { "name": "Head", "position": [0, 0.1, 0] } ] } ] } ] }
            """,
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files, "S"));
        w.world.scenes.LoadNow("S");
        w.Step();
        var head = GameObject.Find("Figure/Neck/Head")!.transform;
        Assert.Equal(1.25f, head.position.Y, 5); // posed by the animator, then turned by the look-at
        Assert.True(TwoBone.Angle(head.forward, new Vector3(0, 1.25f, 5) - head.position) < 1e-3f, $"head faces {head.forward}");
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within a tolerance of each other cannot be given matching hashes in a simple way,
        /// so one constant leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
