namespace Engine;

/// <summary>A static value that each world keeps for itself (singletons such as a hub's instance), so two worlds
/// side by side never see each other's. Reads and writes go to the world the calling thread runs; with no world
/// running, it reads as null and writes are dropped.</summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int slot = WorldLocalSlots.Next();

    public T? Value
    {
        get => World.HasCurrent ? World.Current.GetLocal(slot) as T : null;
        set { if (World.HasCurrent) World.Current.SetLocal(slot, value); }
    }
}

// outside the generic class: each closed WorldLocal<T> would have a counter of its own, and their slots would collide
internal static class WorldLocalSlots
{
    private static int next;
    public static int Next() => Interlocked.Increment(ref next) - 1;
}
