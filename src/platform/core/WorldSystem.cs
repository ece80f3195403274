namespace Engine;

/// <summary>An extension of the frame (physics, animation, audio, drawing). The engine's own are made with the world and
/// placed in the frame by <see cref="FrameTable"/>; one from outside the engine (the window's) joins the phases it needs
/// when added.</summary>
public abstract class WorldSystem
{
    public World world { get; internal set; } = null!;
    /// <summary>Called once when added: a system from outside the engine joins its phases here (world.phases.Join).</summary>
    protected internal virtual void OnAttach() { }
    protected internal virtual void OnObjectDestroyed(GameObject go) { }
    protected internal virtual void Dispose() { }
}
