namespace Engine;

/// <summary>Plays another controller's states with some of its clips replaced, matched by clip name.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    public RuntimeAnimatorController? runtimeAnimatorController;
    public List<AnimationClipOverride> overrides = new();

    public AnimatorOverrideController() { }
    public AnimatorOverrideController(RuntimeAnimatorController controller) { runtimeAnimatorController = controller; }

    public override RuntimeAnimatorController source =>
        runtimeAnimatorController?.source ?? throw new InvalidOperationException($"override controller '{name}' has no base controller");

    /// <summary>The clip playing in place of the base controller's clip named <paramref name="originalName"/>; set null to restore it.</summary>
    public AnimationClip? this[string originalName]
    {
        get { foreach (var o in overrides) if (o.original == originalName) return o.clip; return null; }
        set
        {
            overrides.RemoveAll(o => o.original == originalName);
            if (value is not null) overrides.Add(new AnimationClipOverride { original = originalName, clip = value });
            revision++;
        }
    }

    public override AnimationClip? Resolve(AnimationClip? clip)
    {
        if (clip is null) return null;
        if (runtimeAnimatorController is { } inner) clip = inner.Resolve(clip);
        if (clip is null) return null;
        foreach (var o in overrides) if (o.original == clip.name && o.clip is not null) return o.clip;
        return clip;
    }

    public override string? Check()
    {
        if (runtimeAnimatorController is null) return "runtimeAnimatorController: an override controller needs a base controller";
        if (parameters.Count > 0 || layers.Count > 0) return "an override controller takes its parameters and layers from its base; list only overrides";
        for (int i = 0; i < overrides.Count; i++)
            if (string.IsNullOrEmpty(overrides[i].original)) return $"overrides[{i}].original: names no clip";
        return null;
    }
}

/// <summary>A clip of the base controller and the clip that plays in its place.</summary>
public sealed class AnimationClipOverride
{
    /// <summary>The name of the base controller's clip (its asset file name, unless the clip sets "name").</summary>
    public string original = "";
    public AnimationClip? clip;
}
