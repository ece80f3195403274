namespace Engine;

/// <summary>A component that does its scene's heavy work on another thread while the scene loads in the background:
/// called on the main thread once every object of the scene is built (none enabled yet), it reads what it needs from
/// the objects into plain data and returns the task that works on it, or null. The switch waits for the task. The
/// component must check at enable that the scene still is as it read it, and otherwise do the work there.</summary>
public interface IScenePrepare
{
    /// <summary><paramref name="roots"/> are the world as it will be after the switch: the new scene's roots, then
    /// the objects that survive loads.</summary>
    Task? PrepareScene(IReadOnlyList<GameObject> roots);
}
