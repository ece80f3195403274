namespace Engine;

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
