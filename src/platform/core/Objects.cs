/*
 * Forwards static calls: searches use whichever world is current at the call, while Destroy finds
 * the owning world from the object.
 */
namespace Engine;

/// <summary>Scene-wide searches of the current world.</summary>
public static class Objects
{
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => World.Current.FindFirst<T>(includeInactive);
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => World.Current.FindAll<T>(includeInactive);
    public static void Destroy(EngineObject? obj) => GameObject.Destroy(obj);
}
