namespace Engine;

/// <summary>Blends its children by one float parameter: the two whose thresholds bracket the value, linearly.</summary>
public sealed class BlendTree
{
    public string parameter = "";
    public List<BlendTreeChild> children = new();
}

/// <summary>A child of a 1D blend tree: a clip at a threshold of the tree's parameter.</summary>
public sealed class BlendTreeChild
{
    public AnimationClip? clip;
    public float threshold;
    public float timeScale = 1f;
}
