namespace Engine;

/// <summary>One effect's settings inside a profile. <see cref="enabled"/> turns the effect on or off where this
/// profile's volume applies; <see cref="active"/> false leaves the whole set out, as if the profile did not hold it.</summary>
public abstract class PostProcessEffectSettings
{
    public BoolParameter enabled = new();
    public bool active = true;

    /// <summary>A copy that shares nothing with this one.</summary>
    public PostProcessEffectSettings Copy()
    {
        var c = (PostProcessEffectSettings)MemberwiseClone();
        c.enabled = new BoolParameter { value = enabled.value, overrideState = enabled.overrideState };
        return c;
    }
}
