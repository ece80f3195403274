namespace Engine;

/// <summary>Runs the enabled IK solvers once a frame, after the late updates: grounders first, then full-body and arm
/// solvers, finger rigs, and look-at last, so the head looks from where the body ended up.</summary>
public sealed class IKSystem : WorldSystem
{
    private readonly List<IKComponent> solvers = new();
    private IKComponent[] running = Array.Empty<IKComponent>();
    private bool changed;

    public static IKSystem Of(World world) => world.GetSystem<IKSystem>()!;

    public int Count => solvers.Count;

    internal void Add(IKComponent s) { if (!solvers.Contains(s)) { solvers.Add(s); changed = true; } }
    internal void Remove(IKComponent s) { if (solvers.Remove(s)) changed = true; }

    internal void Frame()
    {
        if (changed)
        {
            // stable: equal orders keep the order they were enabled in
            running = solvers.Select((s, i) => (s, i)).OrderBy(p => p.s.order).ThenBy(p => p.i).Select(p => p.s).ToArray();
            changed = false;
        }
        var list = running;
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            if (!s.isActiveAndEnabled) continue;
            try { s.Run(); }
            catch (Exception e) { world.ReportException(e, s, "IK"); }
        }
    }
}
