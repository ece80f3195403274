/*
 * Bends one arm toward a goal each time IKComponent.Run is called. CollectBones fills in empty
 * bones and lists them, so Run can restore and record their poses around Solve, which hands the
 * chain to TwoBone.
 */
using System.Numerics;

namespace Engine;

public sealed class IKSolverArm
{
    public Transform? upperArm, forearm, hand;
    public Transform? target, bendGoal;
    public Vector3 IKPosition;
    public Quaternion IKRotation = Quaternion.Identity;
    public float IKPositionWeight = 1f, IKRotationWeight = 1f;
}

/// <summary>One arm as a two-bone chain toward a goal. Bones left empty are found by name below the object
/// (LeftUpperArm, LeftLowerArm, LeftHand, or the Right ones).</summary>
public sealed class ArmIK : IKComponent
{
    public bool isLeft = true;
    public IKSolverArm solver = new();

    internal override int order => 20;

    private void Fill()
    {
        string side = isLeft ? "Left" : "Right";
        // Only null fields are searched for, so an assigned bone is kept and a name not found is
        // tried again on the next run.
        solver.upperArm ??= FindBone(side + "UpperArm");
        solver.forearm ??= FindBone(side + "LowerArm");
        solver.hand ??= FindBone(side + "Hand");
    }

    private protected override void CollectBones(List<Transform> into)
    {
        Fill();
        Add(into, solver.upperArm); Add(into, solver.forearm); Add(into, solver.hand);
    }

    private protected override void Solve()
    {
        var s = solver;
        if (!s.upperArm.Exists() || !s.forearm.Exists() || !s.hand.Exists()) return;
        // The target's pose is copied into the solver, so if the target goes away the arm keeps
        // reaching for its last pose.
        if (s.target.Exists()) { s.IKPosition = s.target.position; s.IKRotation = s.target.rotation; }
        TwoBone.Solve(s.upperArm, s.forearm, s.hand, s.IKPosition, s.IKPositionWeight, s.IKRotation, s.IKRotationWeight,
            s.bendGoal.Exists() ? s.bendGoal.position : null, -transform.forward);
    }
}
