using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>What switching one object off and on costs: SetActive(false) and SetActive(true), then what the systems
/// redo before the next frame can use the change (the UI draw list, the physics sets through a query).</summary>
public static class ToggleBench
{
    public readonly record struct Result(string path, int objects, int rounds, double p50Us, double p99Us, long allocatedBytes);

    /// <summary>The object switched: the first active leaf with a light, depth first from the active scene's roots;
    /// else the first active leaf with a mesh renderer; else the first active leaf.</summary>
    public static GameObject? Pick(World world)
    {
        GameObject? lamp = null, mesh = null, leaf = null;
        foreach (var root in world.scenes.activeScene.roots) Visit(root);
        return lamp ?? mesh ?? leaf;

        void Visit(GameObject go)
        {
            if (lamp is not null || go.destroyed || !go.activeSelf) return;
            var kids = go.transform.Children;
            if (kids.Count == 0)
            {
                if (go.GetComponent<Light>() is not null) lamp = go;
                else if (mesh is null && go.GetComponent<MeshRenderer>() is not null) mesh = go;
                else leaf ??= go;
                return;
            }
            for (int i = 0; i < kids.Count && lamp is null; i++) Visit(kids[i].gameObject);
        }
    }

    public static Result? Run(World world, int rounds)
    {
        var go = Pick(world);
        if (go is null || rounds <= 0) return null;
        var times = new double[rounds];
        using var scope = world.Enter();
        var physics = world.GetSystem<PhysicsSystem>();
        int objects = world.AllObjects(includeInactive: true).Count();
        // one round first, so what a first change makes once (a pooled item, a set's slot) is not counted
        Once();
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Once();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        var p = FrameRunner.Percentiles.Of(times, rounds);
        return new Result(go.Path, objects, rounds, p.p50, p.p99, allocated);

        void Once()
        {
            go.SetActive(false);
            go.SetActive(true);
            _ = world.ui.ScreenItems;
            // a ray of no length far from everything: the query brings the physics up to date and tests nothing
            physics?.Raycast(new Vector3(1e7f, 1e7f, 1e7f), Vector3.UnitY, out _, 0, 0, QueryTriggerInteraction.Ignore);
        }
    }
}
