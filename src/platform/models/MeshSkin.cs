using System.Numerics;

namespace Engine;

/// <summary>Up to four bones that move a vertex; the weights sum to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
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
