using System.Numerics;

namespace Engine;

/// <summary>An outline around renderers: drawn as their mesh pushed out along its normals by <see cref="width"/> (world
/// units), back faces only, unlit in <see cref="color"/>, so the object itself covers its middle. An alpha below 1 fades
/// it (drawn with the transparent surfaces). Switch it with <c>enabled</c>.</summary>
public sealed class Outline : Behaviour
{
    public Color color = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>The renderers outlined; empty takes the mesh renderers of this object and its children, as they are when enabled.</summary>
    public List<MeshRenderer> renderers = new();
    public float width = 0.02f;

    private readonly List<MeshRenderer> own = new();

    /// <summary>What is drawn: the listed renderers, else the object's own.</summary>
    public List<MeshRenderer> targets => renderers.Count > 0 ? renderers : own;

    protected internal override void OnEnable()
    {
        own.Clear();
        if (renderers.Count == 0) own.AddRange(GetComponentsInChildren<MeshRenderer>());
        Outlines.Of(world!).Add(this);
    }

    protected internal override void OnDisable() { if (world is { } w) Outlines.Of(w).Remove(this); }

    /// <summary>The directions a hull pushes its vertices: the faces meeting at a vertex's position, averaged, so a hard
    /// edge (a cube's, whose corners are three vertices with three normals) opens no gap when the faces move out.</summary>
    public static Vector3[] HullNormals(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        // the distinct face directions at each position: a face cut in two triangles counts once
        var faces = new Dictionary<Vector3, List<Vector3>>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (f.LengthSquared() < 1e-24f) continue;
            f = Vector3.Normalize(f);
            Note(v[a], f); Note(v[b], f); Note(v[c], f);
        }
        var n = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var s = Vector3.Zero;
            if (faces.TryGetValue(v[i], out var list)) foreach (var f in list) s += f;
            n[i] = s.LengthSquared() > 1e-20f ? Vector3.Normalize(s) : i < m.normals.Length ? m.normals[i] : Vector3.UnitY;
        }
        return n;

        void Note(Vector3 p, Vector3 f)
        {
            if (!faces.TryGetValue(p, out var list)) faces[p] = list = new List<Vector3>();
            foreach (var g in list) if (Vector3.Dot(f, g) > 0.9999f) return;
            list.Add(f);
        }
    }
}
