/*
 * Gathers the vertices and triangles of one mesh piece and works out its normals. Vertices go in
 * row by row, then Grid joins them into triangles through Tri. The vertex lists run in parallel,
 * one entry per vertex, so add to them through Vertex alone; tris holds indices into them, three
 * per triangle.
 */
using System.Numerics;

namespace ModelGen;

/// <summary>Triangles of one colour and material under construction, in glTF space (right-handed, Y up, facing +Z).</summary>
public sealed class Part
{
    public readonly List<Vector3> pos = new(), outward = new();
    public readonly List<Weights> weights = new();
    public readonly List<Vector4> colors = new();
    public readonly List<int> tris = new();
    public readonly List<int> tags = new();

    public int Vertex(Vector3 p, Vector3 outDir, Weights w, Vector4 color, int tag)
    {
        pos.Add(p); outward.Add(outDir); weights.Add(w); colors.Add(color); tags.Add(tag);
        return pos.Count - 1;
    }

    /// <summary>Adds a triangle wound counter-clockwise seen from outside (glTF's front face).</summary>
    public void Tri(int a, int b, int c)
    {
        // The length of n is twice the triangle's area, so triangles collapsed at a pole or tip
        // are dropped. Callers need not care about winding: b and c swap when n points against the
        // summed outward directions.
        var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward[a] + outward[b] + outward[c]) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>
    /// Expects rows * cols vertices stored row by row from start. With wrap the last column joins
    /// the first: 3 rows of 4 give 16 triangles, without it 12.
    /// </summary>
    public void Grid(int start, int rows, int cols, bool wrap)
    {
        int stride = cols;
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c < (wrap ? cols : cols - 1); c++)
            {
                int c1 = (c + 1) % cols;
                int i0 = start + r * stride + c, i1 = start + r * stride + c1, i2 = start + (r + 1) * stride + c1, i3 = start + (r + 1) * stride + c;
                Tri(i0, i1, i2); Tri(i0, i2, i3);
            }
    }

    public Vector3[] Normals()
    {
        var n = new Vector3[pos.Count];
        for (int i = 0; i < tris.Count; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var f = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            // The cross products are left unnormalised so that larger triangles count for more.
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex with no usable triangle falls back to its outward direction; the tiny upward
        // nudge keeps a zero direction from normalising to NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.Normalize(outward[i] + new Vector3(0, 1e-4f, 0));
        return n;
    }
}
