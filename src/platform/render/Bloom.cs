namespace Engine;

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
