using System.Numerics;

namespace Engine;

/// <summary>Queries on the walkable field of the current world. Without a surface for the filter's agent type every
/// query answers false. Nothing here allocates.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    // the one area the field has is "Walkable", bit 0
    private const int WalkableArea = 1;

    private static NavGrid? Grid(NavMeshQueryFilter filter) =>
        (filter.areaMask & WalkableArea) != 0 && World.HasCurrent ? NavMeshSystem.GridOf(World.Current, filter.agentTypeID) : null;

    private static NavMeshQueryFilter Filter(int areaMask) => new(0, areaMask);

    /// <summary>How far off the field an end of a line or path may lie and still be taken onto it.</summary>
    internal static float Snap(NavGrid g) => MathF.Max(g.settings.stepHeight + g.cell, 2 * g.settings.agentRadius);

    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask) =>
        SamplePosition(source, out hit, maxDistance, Filter(areaMask));

    /// <summary>The nearest point of the field within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, NavMeshQueryFilter filter)
    {
        hit = Miss;
        if (Grid(filter) is not { } g || !g.Sample(source, maxDistance, out var p, out int node)) return false;
        hit = new NavMeshHit { position = p, normal = g.normal[node], distance = Vector3.Distance(source, p), hit = true };
        return true;
    }

    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask) =>
        Raycast(source, target, out hit, Filter(areaMask));

    /// <summary>Walks the surface in a straight line (seen from above) from source toward target. True when the line is
    /// blocked: then the hit is where it leaves the walkable field. False when it gets through: the hit is the end.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, NavMeshQueryFilter filter)
    {
        hit = Miss;
        if (Grid(filter) is not { } g) return false;
        if (!g.Sample(source, Snap(g), out var from, out int node))
        {
            // a line that starts off the field is blocked where it starts
            hit = new NavMeshHit { position = source, normal = Vector3.Zero, distance = 0, hit = true };
            return true;
        }
        bool through = g.Trace(from, node, target, out var stop, out _, out var edge);
        float dist = Vector3.Distance(new Vector3(from.X, 0, from.Z), new Vector3(stop.X, 0, stop.Z));
        hit = new NavMeshHit { position = stop, normal = through ? g.normal[node] : edge, distance = dist, hit = !through };
        return !through;
    }

    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path) =>
        CalculatePath(source, target, Filter(areaMask), path);

    /// <summary>A path from source to target. True with <see cref="NavMeshPathStatus.PathComplete"/> when the target can be
    /// reached; true with <see cref="NavMeshPathStatus.PathPartial"/> when it lies on a part of the field the source cannot
    /// reach (the path ends at the reachable point nearest to it); false when either end is off the field.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavMeshQueryFilter filter, NavMeshPath path)
    {
        path.ClearCorners();
        if (Grid(filter) is not { } g) return false;
        return Path(g, source, Snap(g), target, Snap(g), path);
    }

    internal static bool Path(NavGrid g, Vector3 source, float sourceSnap, Vector3 target, float targetSnap, NavMeshPath path)
    {
        path.ClearCorners();
        if (!g.Sample(source, sourceSnap, out var from, out int start)) return false;
        if (!g.Sample(target, targetSnap, out var to, out int goal)) return false;
        var status = NavMeshPathStatus.PathComplete;
        if (g.island[goal] != g.island[start])
        {
            goal = g.NearestInIsland(g.island[start], to);
            to = g.Centre(goal);
            status = NavMeshPathStatus.PathPartial;
        }
        if (!g.FindCorridor(start, goal)) return false;
        g.PullString(from, to, path);
        path.status = status;
        return true;
    }

    private static NavMeshHit Miss => new() { position = new Vector3(float.PositiveInfinity), normal = Vector3.Zero, distance = float.PositiveInfinity, hit = false };
}
