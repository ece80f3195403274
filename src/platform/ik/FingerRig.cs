using System.Numerics;

namespace Engine;

/// <summary>One finger: three bones from the knuckle to the tip, bent as a two-bone chain so the tip meets its target.</summary>
public sealed class Finger
{
    public float weight = 1f;
    public Transform? target;
    public Transform? bone1, bone2, tip;
    /// <summary>Whether the tip also takes the target's rotation.</summary>
    public bool rotate = true;
}

/// <summary>Bends fingers toward their targets, all by <see cref="weight"/> times each finger's own.</summary>
public sealed class FingerRig : IKComponent
{
    public float weight = 1f;
    public List<Finger> fingers = new();

    internal override int order => 30;

    private protected override void CollectBones(List<Transform> into)
    {
        foreach (var f in fingers) { Add(into, f.bone1); Add(into, f.bone2); Add(into, f.tip); }
    }

    private protected override void Solve()
    {
        float w = TwoBone.Weight(weight);
        if (w <= 0) return;
        foreach (var f in fingers)
        {
            float fw = w * TwoBone.Weight(f.weight);
            if (fw <= 0 || !f.target.Exists() || !f.bone1.Exists() || !f.bone2.Exists() || !f.tip.Exists()) continue;
            TwoBone.Solve(f.bone1, f.bone2, f.tip, f.target.position, fw, f.target.rotation, f.rotate ? fw : 0, null, -transform.up);
        }
    }
}
