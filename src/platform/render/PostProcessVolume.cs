namespace Engine;

/// <summary>Applies a profile's effects: everywhere when global, else where the view is inside the object's unit box
/// (its position, rotation and scale), fading out over <see cref="blendDistance"/> outside it.
/// Where volumes overlap, higher priorities apply over lower ones, each by its weight.</summary>
public sealed class PostProcessVolume : Behaviour
{
    public bool isGlobal;
    /// <summary>0 to 1: how far this volume's values move the ones under it.</summary>
    public float weight = 1f;
    public float priority;
    /// <summary>World units outside the box over which a local volume fades out.</summary>
    public float blendDistance;
    /// <summary>The profile asset this volume applies. A profile read from content is shared by every volume that names
    /// the file: a change to its settings shows wherever it is used (make a <see cref="PostProcessProfile.Copy"/> to keep one apart).</summary>
    public PostProcessProfile? profile;

    protected internal override void OnEnable() { var l = world!.render.volumes; if (!l.Contains(this)) l.Add(this); }
    protected internal override void OnDisable() => world?.render.volumes.Remove(this);
}
