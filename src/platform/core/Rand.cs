/*
 * Draws from the current world's random source, so reseeding that source changes what these calls
 * return.
 */
namespace Engine;

public static class Rand
{
    public static int Range(int minInclusive, int maxExclusive) => World.Current.random.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => World.Current.random.Range(min, max);
    public static float value => World.Current.random.value;
}
