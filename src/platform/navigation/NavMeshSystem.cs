using System.Numerics;

namespace Engine;

/// <summary>The navigation of one world: its surfaces and their fields, the carving obstacles and the agents.
/// Agents are moved in the navigation phase, just before the animators: after every Update and routine has set destinations
/// for the frame, and before animators read their velocity and LateUpdate follows them (cameras).</summary>
public sealed class NavMeshSystem : WorldSystem
{
    public static NavMeshSystem Of(World world) => world.GetSystem<NavMeshSystem>()!;

    internal readonly List<NavMeshSurface> surfaces = new();
    internal readonly List<NavMeshAgent> agents = new();
    internal readonly List<NavMeshObstacle> obstacles = new();
    internal readonly List<CarveBox> carves = new();
    private readonly Action<Scene> onSceneLoaded;

    /// <summary>Tiles built by all fields since they were made; a switched obstacle adds only the tiles it touches.</summary>
    public int tilesBuilt { get { int n = 0; foreach (var s in surfaces) n += s.grid?.tilesBuilt ?? 0; return n; } }
    /// <summary>Tiles of all fields.</summary>
    public int tileCount { get { int n = 0; foreach (var s in surfaces) n += s.grid?.TileCount ?? 0; return n; } }

    public NavMeshSystem() { onSceneLoaded = _ => BuildPending(); }

    protected internal override void OnAttach() => world.scenes.sceneLoaded += onSceneLoaded;

    protected internal override void Dispose() => world.scenes.sceneLoaded -= onSceneLoaded;

    // ---------------- surfaces ----------------

    internal void AddSurface(NavMeshSurface s) { if (!surfaces.Contains(s)) surfaces.Add(s); }
    internal void RemoveSurface(NavMeshSurface s) { surfaces.Remove(s); s.grid = null; s.built = false; }

    /// <summary>Fields taken from a background build instead of being built on the main thread.</summary>
    public int fieldsFromBackground { get; private set; }

    internal void Build(NavMeshSurface s)
    {
        s.built = true;
        s.grid = null;
        var pre = s.prebuilt;
        s.prebuilt = null;
        string where = s.Where;
        if (s.Problem() is string problem) { Log.Error($"{where}: {problem}; no walkable field is built.", s); return; }
        var settings = s.Settings;
        if (pre is not null && pre.Fits(settings, s.layerMask.value, NavMeshBuilder.Gather(world.FindAll<Collider>(), s.layerMask.value)))
        {
            if (pre.warning is not null) Log.Warning(pre.warning);
            s.grid = pre.grid;
            fieldsFromBackground++;
            Log.Info($"{where}: walkable field built in the background ({s.grid?.TileCount ?? 0} tiles).", s);
            RefreshCarves();
            s.grid?.Carve(carves);
            return;
        }
        s.grid = NavMeshBuilder.Build(world, settings, s.layerMask.value, where);
        RefreshCarves();
        s.grid?.BuildAll(carves);
    }

    private void BuildPending()
    {
        foreach (var s in surfaces) if (!s.built) Build(s);
    }

    /// <summary>The field for an agent type, built and with its obstacles cut; null when the world has none.</summary>
    internal NavGrid? GridFor(int agentTypeID)
    {
        NavMeshSurface? found = null;
        foreach (var s in surfaces) if (s.agentTypeID == agentTypeID) { found = s; break; }
        if (found is null) return null;
        if (!found.built) Build(found);
        var g = found.grid;
        if (g is not null && g.HasDirtyTiles) { RefreshCarves(); g.Flush(carves); }
        return g;
    }

    internal static NavGrid? GridOf(World world, int agentTypeID) => world.GetSystem<NavMeshSystem>()?.GridFor(agentTypeID);

    // ---------------- obstacles ----------------

    /// <summary>Compares an obstacle with what the fields were cut with, and marks the tiles a change touches.</summary>
    internal void Touch(NavMeshObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
        bool want = o.Wanted;
        if (!want && !o.applied) return;
        var m = o.transform.localToWorld;
        if (want && o.applied && m == o.appliedMatrix && o.center == o.appliedCenter && o.size == o.appliedSize) return;
        if (o.applied) Mark(o.appliedBox);
        o.applied = want;
        if (want)
        {
            o.appliedMatrix = m; o.appliedCenter = o.center; o.appliedSize = o.size;
            o.appliedBox = CarveBox.Of(m, o.center, o.size);
            Mark(o.appliedBox);
        }
    }

    internal void Forget(NavMeshObstacle o)
    {
        if (o.applied) { Mark(o.appliedBox); o.applied = false; }
        obstacles.Remove(o);
    }

    private void Mark(CarveBox box)
    {
        var (mn, mx) = box.Bounds;
        foreach (var s in surfaces) s.grid?.MarkTiles(mn, mx);
    }

    private void RefreshCarves()
    {
        carves.Clear();
        foreach (var o in obstacles) if (o.applied) carves.Add(o.appliedBox);
    }

    /// <summary>Rebuilds now the tiles that obstacles have marked (queries and the frame do it when they need it);
    /// returns how many were built.</summary>
    public int RebuildPending()
    {
        for (int i = 0; i < obstacles.Count; i++) Touch(obstacles[i]);
        int n = 0;
        bool refreshed = false;
        foreach (var s in surfaces)
        {
            if (s.grid is not { HasDirtyTiles: true } g) continue;
            if (!refreshed) { RefreshCarves(); refreshed = true; }
            n += g.Flush(carves);
        }
        return n;
    }

    // ---------------- the frame ----------------

    internal void Tick()
    {
        for (int i = 0; i < obstacles.Count; i++) Touch(obstacles[i]);
        float dt = world.time.deltaTime;
        for (int i = 0; i < agents.Count; i++) agents[i].Steer(dt);
    }

    internal void AddAgent(NavMeshAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void RemoveAgent(NavMeshAgent a) => agents.Remove(a);
}
