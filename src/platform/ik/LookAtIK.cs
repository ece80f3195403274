using System.Numerics;

namespace Engine;

/// <summary>Turns spine bones, head and eyes toward a point, each by its weight and within its clamp. Each bone's facing is
/// the object's forward as the bone carried it when first solved. With none assigned, the bones are found by name
/// below the object (Spine, Chest, Neck; Head; LeftEye, RightEye).</summary>
public sealed class LookAtIK : IKComponent
{
    public IKSolverLookAt solver = new();
    public float weight { get => solver.IKPositionWeight; set => solver.IKPositionWeight = value; }

    internal override int order => 40;
    private readonly Dictionary<Transform, Vector3> axes = new();
    private bool searched;

    private protected override void CollectBones(List<Transform> into)
    {
        var s = solver;
        if (!searched)
        {
            searched = true;
            if (s.spine.Count == 0)
                foreach (var n in SpineNames) if (FindBone(n) is { } t) s.spine.Add(t);
            s.head ??= FindBone("Head");
            if (s.eyes.Count == 0)
                foreach (var n in EyeNames) if (FindBone(n) is { } t) s.eyes.Add(t);
        }
        foreach (var t in s.spine) Add(into, t);
        Add(into, s.head);
        foreach (var t in s.eyes) Add(into, t);
    }

    private static readonly string[] SpineNames = { "Spine", "Chest", "Neck" }, EyeNames = { "LeftEye", "RightEye" };

    private protected override void Solve()
    {
        var s = solver;
        float w = TwoBone.Weight(s.IKPositionWeight);
        if (w <= 0) return;
        var point = s.target.Exists() ? (s.IKPosition = s.target.position) : s.IKPosition;
        if (!TwoBone.IsFinite(point)) return;
        // every facing is taken before any bone turns: a child's would otherwise carry its parent's turn
        int n = 0;
        foreach (var t in s.spine) if (t.Exists()) { n++; Facing(t); }
        if (s.head.Exists()) Facing(s.head);
        foreach (var e in s.eyes) if (e.Exists()) Facing(e);
        if (n > 0)
        {
            float share = w * TwoBone.Weight(s.bodyWeight) / n;
            foreach (var t in s.spine) if (t.Exists()) Turn(t, point, share, s.clampWeight);
        }
        if (s.head.Exists()) Turn(s.head, point, w * TwoBone.Weight(s.headWeight), s.clampWeightHead);
        foreach (var e in s.eyes) if (e.Exists()) Turn(e, point, w * TwoBone.Weight(s.eyesWeight), s.clampWeightEyes);
    }

    /// <summary>The bone's facing now: the object's forward, carried by the bone since it was first seen.</summary>
    public Vector3 Facing(Transform bone)
    {
        if (!axes.TryGetValue(bone, out var local))
            axes[bone] = local = Vector3.Transform(transform.forward, Quaternion.Inverse(bone.rotation));
        return Vector3.Transform(local, bone.rotation);
    }

    private void Turn(Transform bone, Vector3 point, float share, float clamp)
    {
        if (share <= 0) return;
        var facing = Facing(bone);
        var to = point - bone.position;
        if (to.LengthSquared() < 1e-10f) return;
        float angle = TwoBone.Angle(facing, to);
        share *= 1f - TwoBone.Weight(clamp) * (angle / MathF.PI);
        if (share <= 0) return;
        var want = TwoBone.TurnToward(facing, to, share);
        bone.rotation = TwoBone.FromTo(facing, want) * bone.rotation;
    }
}
