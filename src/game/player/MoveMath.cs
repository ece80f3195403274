using System.Numerics;
using Engine;

namespace Game;

/// <summary>The arithmetic both movement components share.</summary>
public static class MoveMath
{
    /// <summary>A transform's axis laid flat on the ground; zero when it points straight up or down.</summary>
    public static Vector3 Flat(Vector3 axis)
    {
        axis.Y = 0;
        return Normalized(axis);
    }

    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Longer than 1 is cut to 1, so a diagonal on the keys is not faster; shorter stays (a half-tilted stick walks slower).</summary>
    public static Vector3 ClampLength(Vector3 v)
    {
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    /// <summary>One physics step of the speed toward its target; the last 0.1 is skipped, or the ease would never end.</summary>
    public static float EaseSpeed(float current, float target, float dt, float rate)
    {
        float next = MathUtil.Lerp(current, target, dt * rate);
        return MathF.Abs(next - target) < 0.1f ? target : next;
    }

    /// <summary>The stick wins over the keys once either axis leaves the 0.05 dead zone.</summary>
    public static bool StickOverrides(float x, float y) => MathF.Abs(x) > 0.05f || MathF.Abs(y) > 0.05f;
}
