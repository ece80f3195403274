using System.Numerics;

namespace Engine;

/// <summary>Keeps a character's feet on the ground. For now it only lifts or lowers the pelvis by
/// <see cref="heightOffset"/> times <see cref="weight"/>; the ray casts down come with the physics.</summary>
public sealed class Grounder : IKComponent
{
    public float weight = 1f;
    /// <summary>Metres, along the object's up.</summary>
    public float heightOffset;
    /// <summary>The bone moved; found as "Hips" below the object when empty.</summary>
    public Transform? pelvis;

    internal override int order => 0;

    private protected override void CollectBones(List<Transform> into)
    {
        pelvis ??= FindBone("Hips");
        Add(into, pelvis);
    }

    private protected override void Solve()
    {
        float w = TwoBone.Weight(weight);
        if (!pelvis.Exists() || w <= 0 || !float.IsFinite(heightOffset) || heightOffset == 0) return;
        pelvis.position += transform.up * (heightOffset * w);
    }
}
