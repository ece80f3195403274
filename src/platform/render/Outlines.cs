using System.Numerics;

namespace Engine;

/// <summary>The enabled outlines of one world, for the renderer.</summary>
public sealed class Outlines : WorldSystem
{
    internal readonly List<Outline> list = new();
    public IReadOnlyList<Outline> Enabled => list;

    public static Outlines Of(World world) => world.GetSystem<Outlines>()!;

    internal void Add(Outline o) { if (!list.Contains(o)) list.Add(o); }
    internal void Remove(Outline o) => list.Remove(o);

    // hull meshes by source mesh: the same vertices, pushed along Outline.HullNormals
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Hull> hulls = new();

    private sealed class Hull
    {
        public int version = -1;
        public readonly Mesh mesh = new();
        // the topology the weld map was made for
        public int[]? triangles;
        public int vertexCount = -1;
        // per vertex, the index of the first vertex at its position
        public int[] weld = Array.Empty<int>();
        public Vector3[] sums = Array.Empty<Vector3>(), normals = Array.Empty<Vector3>();
    }

    /// <summary>The hull drawn for a mesh's outline, rebuilt when the mesh changes. A mesh that keeps its triangles and
    /// only moves (a skinned figure, every frame) gets its hull directions from its own normals, averaged over the
    /// vertices that share a position, without allocating.</summary>
    public Mesh HullOf(Mesh m)
    {
        var h = hulls.GetValue(m, static _ => new Hull());
        if (h.version == m.version) return h.mesh;
        h.version = m.version;
        var v = m.vertices; var n = m.normals;
        if (ReferenceEquals(h.triangles, m.triangles) && h.vertexCount == v.Length && n.Length == v.Length) Moved(h, n);
        else
        {
            h.mesh.name = m.name + " (outline)";
            h.triangles = m.triangles;
            h.vertexCount = v.Length;
            h.normals = Outline.HullNormals(m);
            h.weld = new int[v.Length];
            h.sums = new Vector3[v.Length];
            var first = new Dictionary<Vector3, int>();
            for (int i = 0; i < v.Length; i++) h.weld[i] = first.TryAdd(v[i], i) ? i : first[v[i]];
        }
        h.mesh.vertices = v; h.mesh.triangles = m.triangles; h.mesh.normals = h.normals;
        return h.mesh;
    }

    private static void Moved(Hull h, Vector3[] n)
    {
        var sums = h.sums; var weld = h.weld; var outN = h.normals;
        Array.Clear(sums);
        for (int i = 0; i < n.Length; i++) sums[weld[i]] += n[i];
        for (int i = 0; i < n.Length; i++)
        {
            var s = sums[weld[i]];
            outN[i] = s.LengthSquared() > 1e-20f ? Vector3.Normalize(s) : n[i];
        }
    }
}
