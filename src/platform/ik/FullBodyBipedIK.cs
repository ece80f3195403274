/*
 * Reaches both hands of a biped toward their effectors. On each Run, CollectBones finds and lists
 * the arm bones, then Solve passes each side to Arm, which scales that effector's weights by the
 * solver's and calls TwoBone.
 */
namespace Engine;

public sealed class IKSolverFullBodyBiped
{
    /// <summary>Scales every effector.</summary>
    public float IKPositionWeight = 1f;
    /// <summary>
    /// Effector weights start at 0, so neither arm moves until one is raised.
    /// </summary>
    public IKEffector leftHandEffector = new(), rightHandEffector = new();
}

/// <summary>A biped's hands reaching for their effectors, each arm bent as a two-bone chain. Bones left empty are found
/// by name below the object (LeftUpperArm, LeftLowerArm, LeftHand and the Right ones).</summary>
public sealed class FullBodyBipedIK : IKComponent
{
    public Transform? leftUpperArm, leftForearm, leftHand, rightUpperArm, rightForearm, rightHand;
    public IKSolverFullBodyBiped solver = new();

    /// <summary>
    /// Runs after Grounder (0), so the arms reach from the moved pelvis, and before ArmIK (20) and
    /// FingerRig (30).
    /// </summary>
    internal override int order => 10;

    private protected override void CollectBones(List<Transform> into)
    {
        leftUpperArm ??= FindBone("LeftUpperArm"); leftForearm ??= FindBone("LeftLowerArm"); leftHand ??= FindBone("LeftHand");
        rightUpperArm ??= FindBone("RightUpperArm"); rightForearm ??= FindBone("RightLowerArm"); rightHand ??= FindBone("RightHand");
        Add(into, leftUpperArm); Add(into, leftForearm); Add(into, leftHand);
        Add(into, rightUpperArm); Add(into, rightForearm); Add(into, rightHand);
    }

    private protected override void Solve()
    {
        float w = TwoBone.Weight(solver.IKPositionWeight);
        if (w <= 0) return;
        Arm(leftUpperArm, leftForearm, leftHand, solver.leftHandEffector, w);
        Arm(rightUpperArm, rightForearm, rightHand, solver.rightHandEffector, w);
    }

    private void Arm(Transform? upper, Transform? lower, Transform? hand, IKEffector e, float w)
    {
        if (!upper.Exists() || !lower.Exists() || !hand.Exists()) return;
        // Both factors are clamped to 0..1 before multiplying: an effector at 0.5 under a solver
        // at 0.5 pulls by 0.25.
        float pw = TwoBone.Weight(e.positionWeight) * w, rw = TwoBone.Weight(e.rotationWeight) * w;
        // Rotation alone is enough to go on: the hand then turns without the arm bending.
        if (pw <= 0 && rw <= 0) return;
        TwoBone.Solve(upper, lower, hand, e.Goal(), pw, e.GoalRotation(), rw,
            e.bendGoal.Exists() ? e.bendGoal.position : null, -transform.forward);
    }
}
