/*
 * Keeps a GPU copy of each engine mesh and refreshes it when the mesh's version changes. Get finds
 * or creates the copy through the mesh's gpuHandle and calls Upload if the versions differ. Upload
 * rebuilds all buffers when the mesh's shape changed, and otherwise rewrites only the changed
 * parts. Every copy is also listed with a weak reference to its owner, which lets Sweep free the
 * GPU memory of meshes that were destroyed or collected.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.RaylibBackend;

/// <summary>An uploaded copy of an engine mesh. UVs are stored with v flipped: texture rows run top to bottom.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh mesh;
    public int version = -1;
    public bool indexed, hasColors;
    /// <summary>
    /// The source array lengths at the last upload. Upload compares them to tell whether the
    /// existing buffers still have the right size.
    /// </summary>
    public int sourceVertices, sourceIndices;

    /// <summary>
    /// The references are weak so that this list does not keep engine meshes alive.
    /// </summary>
    private static readonly List<(WeakReference<Engine.Mesh> owner, GpuMesh gpu)> uploaded = new();
    private static int sweepCounter;

    public static GpuMesh? Get(Engine.Mesh m)
    {
        if (m.vertexCount == 0 || m.triangles.Length < 3) return null;
        var g = m.gpuHandle as GpuMesh;
        if (g is null)
        {
            g = new GpuMesh();
            m.gpuHandle = g;
            uploaded.Add((new WeakReference<Engine.Mesh>(m), g));
        }
        if (g.version != m.version)
        {
            try { g.Upload(m); }
            catch (Exception e) { Log.Error($"Mesh '{m.name}' could not be uploaded: {e.Message}"); g.version = m.version; g.Release(); }
        }
        return g.mesh.VaoId != 0 ? g : null;
    }

    /// <summary>Releases meshes whose engine mesh is gone; cheap, run every few hundred frames.</summary>
    public static void Sweep(bool all = false)
    {
        // Normal calls do their work on every 600th call only, while all forces it and releases
        // live meshes too.
        if (!all && ++sweepCounter % 600 != 0) return;
        // Walking backwards keeps the remaining indices valid while entries are removed.
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = uploaded[i];
            if (all || !owner.TryGetTarget(out var m) || m.destroyed)
            {
                gpu.Release();
                // A mesh that is still reachable loses its handle, so a later Get builds and lists
                // a fresh copy.
                if (owner.TryGetTarget(out var live)) live.gpuHandle = null;
                uploaded.RemoveAt(i);
            }
        }
    }

    public void Release()
    {
        if (mesh.VaoId != 0 && GlContext.alive) Raylib.UnloadMesh(mesh);
        mesh = default;
    }

    /// <summary>Uploads what changed since the last upload: a skinned mesh moves its positions and normals every frame
    /// it is deformed, while its texture coordinates and indices stay where they are.</summary>
    private unsafe void Upload(Engine.Mesh m)
    {
        var verts = m.vertices; var tris = m.triangles;
        // Indices are 16 bits wide, so up to 65535 vertices are drawn indexed. A larger mesh is
        // unrolled to one vertex per triangle corner: 70000 vertices with 300000 indices become
        // 300000 stored vertices and no index buffer.
        bool wantIndexed = verts.Length <= ushort.MaxValue;
        bool colors = m.colors.Length == verts.Length;
        int vc = wantIndexed ? verts.Length : tris.Length - tris.Length % 3;
        int tc = (tris.Length / 3);
        // In-place updates are possible only while buffer sizes and layout stay the same. Any
        // difference frees the old mesh and uploads everything.
        bool sameShape = mesh.VaoId != 0 && indexed == wantIndexed && hasColors == colors && sourceVertices == verts.Length && sourceIndices == tris.Length;
        var parts = sameShape ? m.ChangedSince(version) : MeshParts.All;
        bool ownNormals = m.normals.Length == verts.Length;
        // normals made here follow the positions and triangles; an unrolled mesh takes every vertex through the triangles
        if (!ownNormals && (parts & (MeshParts.Vertices | MeshParts.Triangles)) != 0) parts |= MeshParts.Normals;
        if (!wantIndexed && (parts & MeshParts.Triangles) != 0) parts = MeshParts.All;
        if (!sameShape)
        {
            Release();
            mesh = new Raylib_cs.Mesh(vc, tc);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords();
            if (colors) mesh.AllocColors();
            if (wantIndexed) mesh.AllocIndices();
        }
        indexed = wantIndexed; hasColors = colors; sourceVertices = verts.Length; sourceIndices = tris.Length;
        bool doPos = (parts & MeshParts.Vertices) != 0, doNor = (parts & MeshParts.Normals) != 0;
        bool doUv = (parts & MeshParts.UV) != 0, doCol = colors && (parts & MeshParts.Colors) != 0;
        bool doIdx = indexed && (parts & MeshParts.Triangles) != 0;

        var normals = !doNor ? null : ownNormals ? m.normals : SmoothNormals(verts, tris);
        var uv = m.uv;
        var pos = new Span<Vector3>(mesh.Vertices, vc);
        var nor = new Span<Vector3>(mesh.Normals, vc);
        var tex = new Span<Vector2>(mesh.TexCoords, vc);
        var col = colors ? new Span<byte>(mesh.Colors, vc * 4) : default;
        if (doPos || doNor || doUv || doCol)
            for (int i = 0; i < vc; i++)
            {
                int s = indexed ? i : tris[i];
                // The unsigned comparison catches negative indices as well as those past the end;
                // both fall back to vertex 0.
                if ((uint)s >= (uint)verts.Length) s = 0;
                if (doPos) pos[i] = verts[s];
                if (doNor) nor[i] = normals![s];
                // A vertex without texture coordinates counts as (0, 0), which is stored as (0, 1)
                // after the flip.
                if (doUv) { var t = s < uv.Length ? uv[s] : Vector2.Zero; tex[i] = new Vector2(t.X, 1f - t.Y); }
                if (doCol)
                {
                    var c = Color32.From(m.colors[s]);
                    col[i * 4] = c.r; col[i * 4 + 1] = c.g; col[i * 4 + 2] = c.b; col[i * 4 + 3] = c.a;
                }
            }
        if (doIdx)
        {
            var idx = new Span<ushort>(mesh.Indices, tc * 3);
            for (int i = 0; i < tc * 3; i++) idx[i] = (ushort)((uint)tris[i] < (uint)verts.Length ? tris[i] : 0);
        }

        if (!sameShape) Raylib.UploadMesh(ref mesh, false);
        else
        {
            // The second argument is Raylib's buffer slot and the fourth a size in bytes: 12 for a
            // Vector3, 8 for a Vector2, 4 for a colour, and 6 for a triangle's three 16-bit
            // indices.
            if (doPos) Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vc * 12, 0);
            if (doUv) Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, vc * 8, 0);
            if (doNor) Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vc * 12, 0);
            if (doCol) Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vc * 4, 0);
            if (doIdx) Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, tc * 6, 0);
        }
        version = m.version;
    }

    private static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            // The cross product is left unnormalized. Its length is twice the triangle's area, so
            // large triangles weigh more in the shared normal.
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex with no usable triangle has a sum near zero, and normalizing that could give
        // NaN, so it points up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
