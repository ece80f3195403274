namespace Engine;

/// <summary>A static value that each world keeps for itself (singletons such as a hub's instance), so two worlds
/// side by side never see each other's. Reads and writes go to the world the calling thread runs; with no world
/// running, it reads as null and writes are dropped.</summary>
public sealed class WorldLocal<T> where T : class
{
    private static int nextSlot;
    private readonly int slot = Interlocked.Increment(ref nextSlot) - 1;

    public T? Value
    {
        get => World.HasCurrent ? World.Current.GetLocal(slot) as T : null;
        set { if (World.HasCurrent) World.Current.SetLocal(slot, value); }
    }
}
