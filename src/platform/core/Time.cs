namespace Engine;

public sealed class TimeState
{
    // times since start are doubles: a float stops growing by a 60th of a second after 6 days, and drifts after hours
    public double time, unscaledTime, realtimeSinceStartup;
    public float deltaTime, unscaledDeltaTime;
    /// <summary>The last frame's real time, not clamped to <see cref="maximumDeltaTime"/>: what a device plays in the meantime.</summary>
    public float realDeltaTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public double fixedTime;
    public int frameCount;
    internal double fixedAccumulator;
    internal bool inFixedStep;

    internal void Advance(float realDt)
    {
        if (realDt < 0) realDt = 0;
        realtimeSinceStartup += realDt;
        realDeltaTime = realDt;
        float dt = MathF.Min(realDt, maximumDeltaTime);
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
        frameCount++;
    }
}

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    private static TimeState S => World.Current.time;
    public static double time => S.time;
    public static double unscaledTime => S.unscaledTime;
    public static double realtimeSinceStartup => S.realtimeSinceStartup;
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime * S.timeScale : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static double fixedTime => S.fixedTime;
    public static float timeScale { get => S.timeScale; set => S.timeScale = MathF.Max(0, value); }
    public static int frameCount => S.frameCount;
}

/// <summary>The world's one random source. Integer draws exclude the upper bound; float draws include both ends.</summary>
public sealed class RandomSource
{
    private System.Random rng;
    public RandomSource(int? seed = null) { rng = seed is int s ? new System.Random(s) : new System.Random(); }
    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>Override for tests: the next integer draws return these values (clamped into range).</summary>
    internal Queue<int>? forcedInts;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (forcedInts is { Count: > 0 }) return Math.Clamp(forcedInts.Dequeue(), minInclusive, Math.Max(minInclusive, maxExclusive - 1));
        if (maxExclusive <= minInclusive) return minInclusive;
        return rng.Next(minInclusive, maxExclusive);
    }

    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // include both ends: draw over 2^24 + 1 evenly spaced values
        int k = rng.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }

    public float value => Range(0f, 1f);
}

public static class Rand
{
    public static int Range(int minInclusive, int maxExclusive) => World.Current.random.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => World.Current.random.Range(min, max);
    public static float value => World.Current.random.value;
}
