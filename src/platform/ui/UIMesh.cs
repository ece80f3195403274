using System.Numerics;

namespace Engine;

/// <summary>One corner of a UI triangle: its place in the graphic's own space, texture coordinate and final colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
    public UIVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>A run of triangles drawn with one texture (null: plain white) and one material (null: the plain textured
/// colour).</summary>
public readonly record struct UIBatch(Texture2D? texture, int start, int count, UIMaterial? material = null);

/// <summary>The draw data of one graphic: triangles (three vertices each) in batches by texture. Kept and refilled,
/// so drawing a frame allocates nothing once the arrays have grown.</summary>
public sealed class UIMesh
{
    private UIVertex[] vertices = new UIVertex[64];
    private UIBatch[] batches = new UIBatch[4];
    private int count, batchCount;
    private Texture2D? texture;
    private UIMaterial? material;

    public int vertexCount => count;
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, count);
    /// <summary>Batches in draw order; empty ones are left out.</summary>
    public ReadOnlySpan<UIBatch> Batches => batches.AsSpan(0, batchCount);

    public void Clear() { count = 0; batchCount = 0; texture = null; material = null; }

    /// <summary>The texture the following triangles sample.</summary>
    public void SetTexture(Texture2D? t) => texture = t;

    /// <summary>The material the following triangles are drawn with; null for the plain one.</summary>
    public void SetMaterial(UIMaterial? m) => material = m;

    public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c)
    {
        if (count + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[count] = a; vertices[count + 1] = b; vertices[count + 2] = c;
        if (batchCount > 0 && ReferenceEquals(batches[batchCount - 1].texture, texture) && ReferenceEquals(batches[batchCount - 1].material, material)) batches[batchCount - 1] = batches[batchCount - 1] with { count = batches[batchCount - 1].count + 3 };
        else
        {
            if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
            batches[batchCount++] = new UIBatch(texture, count, 3, material);
        }
        count += 3;
    }

    /// <summary>Two triangles: a, b, c and a, c, d.</summary>
    public void AddQuad(in UIVertex a, in UIVertex b, in UIVertex c, in UIVertex d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Moves the vertices from <paramref name="first"/> on (what one pass added) by <paramref name="offset"/>.</summary>
    public void Translate(int first, Vector2 offset)
    {
        for (int i = Math.Max(0, first); i < count; i++) vertices[i].position += offset;
    }
}
