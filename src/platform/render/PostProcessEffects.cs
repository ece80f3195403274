namespace Engine;

/// <summary>An on/off switch a volume may leave to the volumes under it: only an overridden switch counts.</summary>
public sealed class BoolParameter
{
    public bool value = true;
    public bool overrideState = true;

    public static implicit operator bool(BoolParameter? p) => p is { value: true };
    public override string ToString() => $"{value}{(overrideState ? "" : " (not overridden)")}";
}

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

/// <summary>Bright parts glow: what is above the threshold is blurred at reduced size and added back.</summary>
public sealed class Bloom : PostProcessEffectSettings
{
    /// <summary>How much of the glow is added back; 0 adds none.</summary>
    public float intensity;
    /// <summary>Linear brightness where the glow starts.</summary>
    public float threshold = 1f;
    /// <summary>0 a hard cut at the threshold, 1 a gradual start below it.</summary>
    public float softKnee = 0.5f;
    public Color color = Color.white;
    /// <summary>Fewer, smaller blur steps: cheaper, a tighter glow.</summary>
    public bool fastMode;
}

/// <summary>Exposure and brightness of the final picture; see <see cref="ColorGradingMath"/> for what the values do.</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    /// <summary>Exposure in EV: each step doubles (or halves) the light.</summary>
    public float postExposure;
    /// <summary>-100 to 100, 0 leaves the picture as it is (the settings menu's brightness).</summary>
    public float brightness;
}

public enum AmbientOcclusionMode { ScalableAmbientObscurance, MultiScaleVolumetricObscurance }

/// <summary>Kept for a later pass: nothing draws it yet.</summary>
public sealed class AmbientOcclusion : PostProcessEffectSettings
{
    public AmbientOcclusionMode mode = AmbientOcclusionMode.MultiScaleVolumetricObscurance;
    public float intensity;
    public float radius = 0.25f;
    public Color color = Color.black;
}

/// <summary>Kept for a later pass: nothing draws it yet.</summary>
public sealed class MotionBlur : PostProcessEffectSettings
{
    public float shutterAngle = 270f;
    public int sampleCount = 10;
}

/// <summary>Kept for a later pass: nothing draws it yet.</summary>
public sealed class DepthOfField : PostProcessEffectSettings
{
    public float focusDistance = 10f;
    public float aperture = 5.6f;
    public float focalLength = 50f;
}

/// <summary>Kept for a later pass: nothing draws it yet. Luminances in EV.</summary>
public sealed class AutoExposure : PostProcessEffectSettings
{
    public float minLuminance;
    public float maxLuminance;
    public float keyValue = 1f;
}
