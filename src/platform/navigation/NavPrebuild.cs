namespace Engine;

/// <summary>A walkable field built on another thread from shapes read while its scene loaded in the background.</summary>
internal sealed class NavPrebuild(NavBuildSettings settings, int layerMask, List<NavSolid> solids)
{
    public readonly NavBuildSettings settings = settings;
    public readonly int layerMask = layerMask;
    public readonly List<NavSolid> solids = solids;
    public Task? task;
    public NavGrid? grid;
    public string? warning;
    public Exception? error;

    public void Run(string where)
    {
        try
        {
            grid = NavMeshBuilder.BuildFrom(solids, settings, where, out warning);
            grid?.BuildStatic();
        }
        catch (Exception e) { error = e; grid = null; }
    }

    /// <summary>Whether it was built from what the world now holds: the same settings and the same shapes in the same
    /// places (a script may have moved, added or switched a collider since).</summary>
    public bool Fits(NavBuildSettings now, int mask, List<NavSolid> current)
    {
        if (task is not { IsCompletedSuccessfully: true } || error is not null || now != settings || mask != layerMask || current.Count != solids.Count) return false;
        for (int i = 0; i < current.Count; i++) if (!current[i].Same(solids[i])) return false;
        return true;
    }
}
