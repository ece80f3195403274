using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests.Navigation;

/// <summary>Small walkable worlds built from boxes: a floor whose top is at height 0, walls and blocks on it.</summary>
internal sealed class NavFixture : IDisposable
{
    public readonly HeadlessWorld w = new(frameTime: 0.02f);
    public World world => w.world;
    public NavMeshSurface? surface;

    public BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>A floor slab with its top at <paramref name="top"/>, centred at (x, z).</summary>
    public BoxCollider Floor(float x, float z, float sizeX, float sizeZ, float top = 0) =>
        Box("Floor", new Vector3(x, top - 0.05f, z), new Vector3(sizeX, 0.1f, sizeZ));

    /// <summary>A 2 m high block standing on the floor, from (x0, z0) to (x1, z1).</summary>
    public BoxCollider Block(string name, float x0, float z0, float x1, float z1) =>
        Box(name, new Vector3((x0 + x1) / 2, 1f, (z0 + z1) / 2), new Vector3(x1 - x0, 2f, z1 - z0));

    public NavMeshSurface Surface(int tileSize = 32)
    {
        surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        surface.tileSize = tileSize;
        surface.BuildNavMesh();
        return surface;
    }

    public NavMeshSystem system => NavMeshSystem.Of(world);

    public static readonly NavMeshQueryFilter All = new(0, NavMesh.AllAreas);

    public static float Length(NavMeshPath p)
    {
        float d = 0;
        for (int i = 1; i < p.cornerCount; i++) d += Vector3.Distance(p.corners[i - 1], p.corners[i]);
        return d;
    }

    /// <summary>Each leg of the path is a clear straight line along the surface.</summary>
    public static void AssertLegsClear(NavMeshPath p)
    {
        for (int i = 1; i < p.cornerCount; i++)
            Assert.False(NavMesh.Raycast(p.corners[i - 1], p.corners[i], out var hit, All), $"leg {i} from {p.corners[i - 1]} to {p.corners[i]} blocked at {hit.position}");
    }

    public void Dispose() => w.Dispose();
}
