namespace Engine;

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
