namespace Engine;

/// <summary>Scene data: the walkable field of one agent type, made from the static colliders on the layers of
/// <see cref="layerMask"/> when the scene loads (or at the first query before that).</summary>
public sealed class NavMeshSurface : Behaviour, IScenePrepare
{
    public int agentTypeID;
    public float agentRadius = 0.25f;
    public float agentHeight = 1.6f;
    public float stepHeight = 0.3f;
    /// <summary>Steepest walkable floor, degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Side of a cell of the field, metres.</summary>
    public float cellSize = 0.1f;
    /// <summary>Side of a tile in cells; an obstacle switching rebuilds only the tiles it touches.</summary>
    public int tileSize = 32;
    public LayerMask layerMask = new(-1);

    internal NavGrid? grid;
    internal bool built;
    /// <summary>The field built in the background while the scene loaded; taken at the build if the scene is unchanged.</summary>
    internal NavPrebuild? prebuilt;

    internal NavBuildSettings Settings => new(agentRadius, agentHeight, stepHeight, maxSlope, cellSize, tileSize);
    internal string Where => $"NavMeshSurface on '{(Attached ? gameObject.name : name)}'";

    Task? IScenePrepare.PrepareScene(IReadOnlyList<GameObject> roots)
    {
        // bad settings are reported by the build itself, on the main thread
        if (Problem() is not null || !isActiveAndEnabledStaged) return null;
        var colliders = new List<Collider>();
        foreach (var r in roots) NavMeshBuilder.Collect(r, colliders);
        var pre = new NavPrebuild(Settings, layerMask.value, NavMeshBuilder.Gather(colliders, layerMask.value));
        string where = Where;
        pre.task = Task.Run(() => pre.Run(where));
        prebuilt = pre;
        return pre.task;
    }

    // enabled and in an active tree of a scene not yet switched in
    private bool isActiveAndEnabledStaged => enabled && Attached && gameObject.activeInHierarchy;

    /// <summary>The field as built, for tools and tests; null before the build or when nothing walkable was found.</summary>
    internal NavGrid? Grid => grid;

    protected internal override void OnEnable() => NavMeshSystem.Of(world!).AddSurface(this);
    protected internal override void OnDisable() => world?.GetSystem<NavMeshSystem>()?.RemoveSurface(this);

    /// <summary>Makes the field again from the colliders as they are now.</summary>
    public void BuildNavMesh()
    {
        var w = world ?? World.Current;
        NavMeshSystem.Of(w).Build(this);
    }

    /// <summary>What is wrong with the settings, or null.</summary>
    internal string? Problem()
    {
        if (!(agentRadius > 0) || !float.IsFinite(agentRadius)) return $"agentRadius {agentRadius} is not above 0";
        if (!(agentHeight > 0) || !float.IsFinite(agentHeight)) return $"agentHeight {agentHeight} is not above 0";
        if (!(stepHeight >= 0) || !float.IsFinite(stepHeight)) return $"stepHeight {stepHeight} is not 0 or more";
        if (!(maxSlope >= 0 && maxSlope <= 90)) return $"maxSlope {maxSlope} is not from 0 to 90 degrees";
        if (!(cellSize >= 0.01f && cellSize <= 10f)) return $"cellSize {cellSize} is not from 0.01 to 10 metres";
        if (tileSize < 4 || tileSize > 1024) return $"tileSize {tileSize} is not from 4 to 1024 cells";
        return null;
    }
}
