using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class IKControlTests
{
    private const float Frame = 1f / 60f;

    private static Transform Point(string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.position = at;
        return t;
    }

    /// <summary>A rig with a look-at solver below it; the default look point sits in front, trailing a default object.</summary>
    private static LAIKFunctions LookRig(HeadlessWorld w, out LookAtIK solver)
    {
        var look = w.AddConfigured<LAIKFunctions>("Rig", l =>
        {
            new GameObject("Head").AddComponent<LookAtIK>().transform.SetParent(l.transform, false);
            l.lookTarget = Point("Look Target", Vector3.Zero);
            l.defaultTarget = Point("Default Target", new Vector3(0, 0, 1));
            l.defaultObject = Point("Default Object", new Vector3(0, 0, 1));
            l.lookCurve = AnimationCurve.Constant(0, 100, 1);
        });
        solver = look.lookAt!;
        return look;
    }

    [Fact]
    public void TheLookFadesInTowardATargetAndOutWithoutOneWhileTheLookTargetStays()
    {
        using var w = new HeadlessWorld(Frame);
        var look = LookRig(w, out var solver);
        Assert.Same(look.lookTarget, solver.solver.target);
        var goal = Point("Goal", new Vector3(2, 0, 0));
        look.AssignTarget(goal.gameObject);

        // 60 fps at rate 3: a twentieth of the remaining way per frame, for the weight and the look target alike
        w.Step();
        Assert.Equal(0.05f, look.lookWeight, 4);
        Assert.Equal(0.1f, look.lookTarget!.position.X, 4);
        Assert.Equal(look.lookWeight, solver.solver.IKPositionWeight); // the solve after this frame uses it
        w.Step(29); // half a second: about four fifths of the way
        Assert.Equal(0.7854f, look.lookWeight, 4);
        Assert.Equal(1.5707f, look.lookTarget.position.X, 4);
        Assert.Equal(look.lookWeight, solver.solver.IKPositionWeight);

        look.ClearTarget(false);
        Assert.Null(look.targetTransform);
        var held = look.lookTarget.position;
        w.Step(20); // a third of a second later, a little over a third of the weight is left
        Assert.Equal(0.2815f, look.lookWeight, 4);
        Assert.Equal(look.lookWeight, solver.solver.IKPositionWeight);
        Assert.Equal(held, look.lookTarget.position);

        // a curve at 0 stops the rate: nothing moves and the weight holds
        look.ClearTarget(true);
        look.lookCurve = AnimationCurve.Constant(0, 100, 0);
        float before = look.lookWeight;
        w.Step(10);
        Assert.Equal(before, look.lookWeight);
        Assert.Equal(held, look.lookTarget.position);
    }

    [Theory]
    [InlineData(1f / 60f, 3f, 0.05f)]
    [InlineData(0.2f, 3f, 0.6f)]
    [InlineData(0.25f, 6f, 1f)]    // a rate past the whole way goes the whole way and no further
    public void OneFrameCoversTheFrameTimeTimesTheRateOfTheWay(float frameTime, float lookSpeed, float share)
    {
        using var w = new HeadlessWorld(frameTime);
        var look = LookRig(w, out var solver);
        look.lookSpeed = lookSpeed;
        look.AssignTarget(Point("Goal", new Vector3(2, 0, 0)).gameObject);
        w.Step();
        Assert.Equal(share, look.lookWeight, 4);
        Assert.Equal(share, solver.solver.IKPositionWeight, 4);
        Assert.Equal(2 * share, look.lookTarget!.position.X, 4);
    }

    [Fact]
    public void TheLookPointTrailsItsObjectAtTheTargetSpeed()
    {
        using var w = new HeadlessWorld(Frame);
        var look = LookRig(w, out _);
        look.ClearTarget(true);
        look.AssignObject(Point("Face", new Vector3(0, 0, 5)).gameObject);
        w.Step();
        // rate 3 × 10 at 60 fps: half the remaining way
        Assert.Equal(3f, look.defaultTarget!.position.Z, 4);
        w.Step();
        Assert.Equal(4f, look.defaultTarget.position.Z, 4);
    }

    [Fact]
    public void TimedLooksHandTheLookBackToTheDefaultsAndALaterOneIsNotCutShort()
    {
        using var w = new HeadlessWorld(0.05f);
        var look = LookRig(w, out _);
        look.ClearTarget(true);
        look.ClearObject(true);
        w.Step();

        look.PosForTime(new Vector3(3, 0, 0), 1f);
        Assert.Null(look.targetObject);
        Assert.Equal(new Vector3(3, 0, 0), look.defaultTarget!.position);
        w.Run(0.5f);
        look.PosForTime(new Vector3(-3, 0, 0), 1f);
        w.Run(0.75f); // past the end of the first look
        Assert.Null(look.targetObject);
        w.Run(0.5f);
        Assert.Same(look.defaultTarget, look.targetTransform);
        Assert.Same(look.defaultObject, look.targetObject);

        var vase = Point("Vase", new Vector3(0, 1, 2));
        look.TargetForTime(vase, 0.5f);
        Assert.Same(vase, look.targetObject);
        w.Run(0.6f);
        // both go back, so the look point returns to its default object instead of staying on the vase
        Assert.Same(look.defaultObject, look.targetObject);
        look.TargetForTime(null!, 1f);
        Assert.Same(look.defaultObject, look.targetObject);
    }

    /// <summary>A right arm reaching out along +x from the shoulder, on a full-body solver below the functions.</summary>
    private static FBBIKFunctions HandRig(HeadlessWorld w, out FullBodyBipedIK fbb, out Transform hand)
    {
        var rig = new GameObject("Rig");
        var body = new GameObject("Body");
        body.transform.SetParent(rig.transform, false);
        Transform parent = body.transform;
        float x = 0.2f;
        foreach (var n in new[] { "RightUpperArm", "RightLowerArm", "RightHand" })
        {
            var b = new GameObject(n).transform;
            b.SetParent(parent, false);
            b.position = new Vector3(x, 1.4f, 0);
            parent = b;
            x += 0.3f;
        }
        hand = parent;
        fbb = body.AddComponent<FullBodyBipedIK>();
        var f = rig.AddComponent<FBBIKFunctions>();
        f.rotBuffer = 0.5f;
        return f;
    }

    [Fact]
    public void AHandFadesInOnItsTargetAndAReleaseMidwayFadesBackFromTheWeightReached()
    {
        using var w = new HeadlessWorld(Frame);
        var f = HandRig(w, out var fbb, out var hand);
        var cup = Point("Cup", new Vector3(0.3f, 1.4f, 0.4f));
        cup.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        w.Step();
        Assert.Same(fbb, f.fbb);
        f.SetRightHandTarget(cup);
        Assert.True(f.HasActiveTarget());

        // rate 5 at 60 fps: a twelfth of the remaining way per frame, so about two thirds after a fifth of a second
        w.Step(12);
        var e = fbb.solver.rightHandEffector;
        Assert.Equal(0.6480f, f.rightHandWeight, 4);
        Assert.Equal(0.6480f, e.positionWeight, 4);
        Assert.Equal(0.3240f, e.rotationWeight, 4); // times rotBuffer
        Assert.Equal(cup.position, e.position);
        Assert.Equal(0f, f.leftHandWeight);

        f.ClearRightHandTarget();
        Assert.False(f.HasActiveTarget());
        cup.position += new Vector3(5, 0, 0);
        w.Step();
        Assert.Equal(0.5940f, f.rightHandWeight, 4); // a twelfth of the weight reached is gone
        Assert.Null(e.target);
        Assert.Equal(new Vector3(0.3f, 1.4f, 0.4f), e.position); // the released hand keeps its last goal
        w.Step(120);
        Assert.True(f.rightHandWeight < 0.001f, $"weight {f.rightHandWeight}");

        // only the right hand counts as an active target
        f.SetLeftHandTarget(cup);
        Assert.False(f.HasActiveTarget());
        w.Step();
        Assert.Equal(1f / 12f, f.leftHandWeight, 4);
    }

    [Fact]
    public void TheSolverPutsTheHandOnItsTargetOnceTheWeightIsUp()
    {
        using var w = new HeadlessWorld(Frame);
        var f = HandRig(w, out _, out var hand);
        var handle = Point("Door Handle", new Vector3(0.4f, 1.2f, 0.35f));
        f.SetRightHandTarget(handle);
        w.Step(180);
        Assert.True(Vector3.Distance(hand.position, handle.position) < 0.01f, $"hand at {hand.position}");
        f.ClearRightHandTarget();
        w.Step(180);
        Assert.True(Vector3.Distance(hand.position, new Vector3(0.8f, 1.4f, 0)) < 0.01f, $"hand at {hand.position}");
    }
}
