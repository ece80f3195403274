namespace Engine;

/// <summary>What colour grading does to a pixel: out = in x 2^postExposure x (1 + brightness / 100).
/// Post-exposure is clamped to +-<see cref="MaxExposure"/> EV, brightness to -100..100 (-100 black, 0 unchanged, 100 twice
/// as bright); a value that is not a number counts as 0. The window shader multiplies by the same factor.</summary>
public static class ColorGradingMath
{
    public const float MaxExposure = 10f;

    public static float Multiplier(float postExposure, float brightness)
    {
        float ev = float.IsFinite(postExposure) ? Math.Clamp(postExposure, -MaxExposure, MaxExposure) : 0f;
        float b = float.IsFinite(brightness) ? Math.Clamp(brightness, -100f, 100f) : 0f;
        return MathF.Pow(2f, ev) * (1f + b / 100f);
    }

    /// <summary>A displayed colour channel (0..1) after grading: the product, cut at white.</summary>
    public static float Apply(float channel, float postExposure, float brightness) =>
        Math.Clamp(channel * Multiplier(postExposure, brightness), 0f, 1f);
}
