using System.Numerics;

namespace Engine;

/// <summary>Up to four bones that move a vertex; the weights sum to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>One blend shape: offsets from the rest shape at full weight (100).</summary>
public sealed class BlendShape
{
    public string name = "";
    public Vector3[] deltaVertices = Array.Empty<Vector3>();
    public Vector3[] deltaNormals = Array.Empty<Vector3>();

    /// <summary>The vertices the shape moves and their offsets: a face's shapes touch a few hundred of thousands.</summary>
    public sealed class SparseDeltas
    {
        public int[] indices = Array.Empty<int>();
        public Vector3[] deltaVertices = Array.Empty<Vector3>(), deltaNormals = Array.Empty<Vector3>();
    }

    private SparseDeltas? sparse;

    /// <summary>Made once from the full arrays (which must not change after); worlds on other threads may share it.</summary>
    public SparseDeltas Sparse()
    {
        var s = Volatile.Read(ref sparse);
        if (s is not null) return s;
        int n = 0;
        bool normals = deltaNormals.Length == deltaVertices.Length;
        for (int i = 0; i < deltaVertices.Length; i++) if (deltaVertices[i] != Vector3.Zero || (normals && deltaNormals[i] != Vector3.Zero)) n++;
        s = new SparseDeltas { indices = new int[n], deltaVertices = new Vector3[n], deltaNormals = new Vector3[n] };
        for (int i = 0, k = 0; i < deltaVertices.Length; i++)
        {
            var dn = normals ? deltaNormals[i] : Vector3.Zero;
            if (deltaVertices[i] == Vector3.Zero && dn == Vector3.Zero) continue;
            s.indices[k] = i; s.deltaVertices[k] = deltaVertices[i]; s.deltaNormals[k] = dn; k++;
        }
        Volatile.Write(ref sparse, s);
        return s;
    }
}

// skin and blend shape data of a mesh, read from models
public sealed partial class Mesh
{
    /// <summary>Per vertex: the bones that move it (empty for a rigid mesh).</summary>
    public BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
    /// <summary>Per bone: mesh space to the bone's space at bind time.</summary>
    public Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
    internal readonly List<BlendShape> blendShapes = new();

    public int blendShapeCount => blendShapes.Count;
    public string GetBlendShapeName(int i) => blendShapes[i].name;
    public BlendShape GetBlendShape(int i) => blendShapes[i];

    /// <summary>The index of the shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName)
    {
        for (int i = 0; i < blendShapes.Count; i++) if (blendShapes[i].name == shapeName) return i;
        return -1;
    }

    public void AddBlendShape(string shapeName, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (deltaVertices.Length != vertexCount) throw new ArgumentException($"blend shape '{shapeName}' has {deltaVertices.Length} deltas for {vertexCount} vertices");
        blendShapes.Add(new BlendShape { name = shapeName, deltaVertices = deltaVertices, deltaNormals = deltaNormals ?? new Vector3[vertexCount] });
    }
}
