using System.Numerics;

namespace Engine;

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
