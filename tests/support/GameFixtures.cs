using Engine;

namespace TestSupport;

/// <summary>Small helpers for game tests.</summary>
public static class GameFixtures
{
    /// <summary>The next integer draws of the world's random source return these values.</summary>
    public static void ForceInts(this HeadlessWorld w, params int[] values) => w.world.random.forcedInts = new Queue<int>(values);

    public static int ForcedIntsLeft(this HeadlessWorld w) => w.world.random.forcedInts?.Count ?? 0;

    /// <summary>Adds a component to a new object that is switched on only after <paramref name="setup"/>, so creation callbacks see the fields.</summary>
    public static T AddConfigured<T>(this HeadlessWorld w, string name, Action<T> setup, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>Real time of the first log line with this text, or NaN.</summary>
    public static float TimeOf(this HeadlessWorld w, string message)
    {
        foreach (var e in w.world.log.entries) if (e.message == message) return (float)e.time;
        return float.NaN;
    }
}
