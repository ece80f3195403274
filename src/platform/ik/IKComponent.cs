using System.Numerics;

namespace Engine;

/// <summary>Base of the IK solver components: the IK system calls them after the late updates.</summary>
public abstract class IKComponent : Behaviour
{
    /// <summary>Puts the bones back to the pose they had before the last solve when nothing else posed them since
    /// (no animator on them): without it a solve would start from its own result and a weight below 1 would creep.</summary>
    public bool fixTransforms = true;

    internal abstract int order { get; }
    private Transform[] bones = Array.Empty<Transform>();
    private Vector3[] inPos = Array.Empty<Vector3>(), outPos = Array.Empty<Vector3>();
    private Quaternion[] inRot = Array.Empty<Quaternion>(), outRot = Array.Empty<Quaternion>();
    private bool[] known = Array.Empty<bool>();
    private readonly List<Transform> scratch = new();

    protected internal override void OnEnable() { if (world is { } w) IKSystem.Of(w).Add(this); }
    protected internal override void OnDisable() => world?.GetSystem<IKSystem>()?.Remove(this);

    /// <summary>Adds the bones the solver moves (set ones only).</summary>
    private protected abstract void CollectBones(List<Transform> into);
    private protected abstract void Solve();

    /// <summary>Solves once now (the IK system calls it every frame).</summary>
    public void Run()
    {
        scratch.Clear();
        CollectBones(scratch);
        if (!Same(scratch))
        {
            bones = scratch.ToArray();
            inPos = new Vector3[bones.Length]; outPos = new Vector3[bones.Length];
            inRot = new Quaternion[bones.Length]; outRot = new Quaternion[bones.Length];
            known = new bool[bones.Length];
        }
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (!b.Exists()) continue;
            if (fixTransforms && known[i] && b.localRotation == outRot[i] && b.localPosition == outPos[i])
            {
                b.localRotation = inRot[i];
                b.localPosition = inPos[i];
            }
            inRot[i] = b.localRotation; inPos[i] = b.localPosition;
        }
        Solve();
        for (int i = 0; i < bones.Length; i++)
        {
            if (!bones[i].Exists()) continue;
            outRot[i] = bones[i].localRotation; outPos[i] = bones[i].localPosition; known[i] = true;
        }
    }

    private bool Same(List<Transform> list)
    {
        if (list.Count != bones.Length) return false;
        for (int i = 0; i < bones.Length; i++) if (!ReferenceEquals(list[i], bones[i])) return false;
        return true;
    }

    /// <summary>The first transform named <paramref name="name"/> below this object, depth first; null when none.</summary>
    protected Transform? FindBone(string name) => transform.FindDescendant(name);

    private protected static void Add(List<Transform> into, Transform? t) { if (t.Exists() && !into.Contains(t)) into.Add(t); }
}
