using Engine;

namespace Game;

internal static class Fades
{
    /// <summary>Equal within a millionth of the larger magnitude, or a few of the smallest floats near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>One step toward the target, landing on it when it is within reach.</summary>
    public static float Step(float cur, float target, float step) =>
        MathF.Abs(target - cur) <= step ? target : cur + MathF.Sign(target - cur) * step;
}
