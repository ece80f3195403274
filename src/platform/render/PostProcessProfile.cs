namespace Engine;

/// <summary>A set of effect settings, as a data asset: one optional field per kind of effect, absent when null.
/// <code>{ "type": "PostProcessProfile", "bloom": { "intensity": 2 }, "colorGrading": { "postExposure": 0.5 } }</code></summary>
public sealed class PostProcessProfile : DataAsset
{
    public AmbientOcclusion? ambientOcclusion;
    public AutoExposure? autoExposure;
    public Bloom? bloom;
    public ColorGrading? colorGrading;
    public DepthOfField? depthOfField;
    public MotionBlur? motionBlur;

    /// <summary>The profile's settings of that kind, when it holds them.</summary>
    public bool TryGetSettings<T>(out T settings) where T : PostProcessEffectSettings
    {
        settings = (Get(typeof(T)) as T)!;
        return settings is not null;
    }

    public bool HasSettings<T>() where T : PostProcessEffectSettings => Get(typeof(T)) is not null;

    /// <summary>The profile's settings of that kind, made (switched on, neutral values) when it holds none.</summary>
    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        if (Get(typeof(T)) is T have) return have;
        var s = new T();
        Set(s);
        return s;
    }

    public PostProcessEffectSettings? Get(Type kind)
    {
        if (kind == typeof(Bloom)) return bloom;
        if (kind == typeof(ColorGrading)) return colorGrading;
        if (kind == typeof(AmbientOcclusion)) return ambientOcclusion;
        if (kind == typeof(AutoExposure)) return autoExposure;
        if (kind == typeof(DepthOfField)) return depthOfField;
        if (kind == typeof(MotionBlur)) return motionBlur;
        return null;
    }

    private void Set(PostProcessEffectSettings s)
    {
        switch (s)
        {
            case Bloom b: bloom = b; break;
            case ColorGrading c: colorGrading = c; break;
            case AmbientOcclusion a: ambientOcclusion = a; break;
            case AutoExposure a: autoExposure = a; break;
            case DepthOfField d: depthOfField = d; break;
            case MotionBlur m: motionBlur = m; break;
        }
    }

    /// <summary>A copy whose settings can change without touching this one (content assets are shared by every user).</summary>
    public PostProcessProfile Copy()
    {
        var p = new PostProcessProfile { name = name };
        foreach (var s in new PostProcessEffectSettings?[] { ambientOcclusion, autoExposure, bloom, colorGrading, depthOfField, motionBlur })
            if (s is not null) p.Set(s.Copy());
        return p;
    }
}
