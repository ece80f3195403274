using System.Numerics;

namespace Engine;

/// <summary>Draws a mesh deformed by bones and blend shapes. The deformed copy lives in the object's MeshFilter (drawn by its
/// MeshRenderer) and is rebuilt on the CPU only in frames where a bone moved or a weight changed.</summary>
public sealed class SkinnedMeshRenderer : Behaviour, IBlendShapeTarget
{
    /// <summary>The rest mesh, shared between instances; never written to.</summary>
    public Mesh? sharedMesh;
    /// <summary>The transforms that move the mesh, in the order of its bind poses.</summary>
    public Transform[] bones = Array.Empty<Transform>();
    public Transform? rootBone;

    private Mesh? built, builtFrom;
    private float[] weights = Array.Empty<float>();
    private Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    private bool dirty = true;

    public int blendShapeCount => sharedMesh?.blendShapeCount ?? 0;
    public int GetBlendShapeIndex(string shapeName) => sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1;

    /// <summary>Weight of a blend shape, 0 (rest) to 100 (full); out-of-range indices and NaN are ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        Prepare();
        if ((uint)index >= (uint)weights.Length || float.IsNaN(weight)) return;
        if (weights[index] == weight) return;
        weights[index] = weight;
        dirty = true;
    }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    private readonly List<Transform> hidden = new();

    /// <summary>Leaves out of the drawn mesh every triangle that a vertex ties mostly to one of these bones or a bone below
    /// them: a first-person camera inside the head then sees no head at all, rather than a head shrunk to a point.</summary>
    public void HideBones(IEnumerable<Transform> bonesToHide)
    {
        hidden.Clear();
        foreach (var b in bonesToHide) if (b is not null) hidden.Add(b);
        hiddenFor = null;
        dirty = true;
        Prepare();
        ApplyHidden();
    }

    private Mesh? hiddenFor;

    private void ApplyHidden()
    {
        var src = sharedMesh;
        if (src is null || built is null || ReferenceEquals(hiddenFor, src)) return;
        hiddenFor = src;
        if (hidden.Count == 0)
        {
            if (built.triangles.Length != src.triangles.Length) built.triangles = (int[])src.triangles.Clone();
            return;
        }
        var off = new bool[bones.Length];
        for (int b = 0; b < bones.Length; b++)
            for (var t = bones[b]; t is not null && !off[b]; t = t.parent) off[b] = hidden.Contains(t);
        var bw = src.boneWeights; var tris = src.triangles;
        if (bw.Length != src.vertexCount) return;
        var kept = new List<int>(tris.Length);
        for (int i = 0; i + 2 < tris.Length; i += 3)
            if (!Off(tris[i]) && !Off(tris[i + 1]) && !Off(tris[i + 2])) { kept.Add(tris[i]); kept.Add(tris[i + 1]); kept.Add(tris[i + 2]); }
        built.triangles = kept.ToArray();

        bool Off(int v)
        {
            var q = bw[v];
            int top = q.boneIndex0; float w = q.weight0;
            if (q.weight1 > w) { top = q.boneIndex1; w = q.weight1; }
            if (q.weight2 > w) { top = q.boneIndex2; w = q.weight2; }
            if (q.weight3 > w) top = q.boneIndex3;
            return (uint)top < (uint)off.Length && off[top];
        }
    }

    /// <summary>The deformed mesh as last built.</summary>
    public Mesh? mesh => built;

    protected internal override void OnEnable()
    {
        SkinningSystem.Of(world!).Add(this);
        dirty = true;
    }

    protected internal override void OnDisable() => world?.GetSystem<SkinningSystem>()?.Remove(this);

    private void Prepare()
    {
        if (sharedMesh is null || ReferenceEquals(builtFrom, sharedMesh)) return;
        builtFrom = sharedMesh;
        built = sharedMesh.Copy();
        built.name = sharedMesh.name + " (Skinned)";
        Array.Resize(ref weights, sharedMesh.blendShapeCount);
        skin = new Matrix4x4[sharedMesh.bindposes.Length];
        // each shape's sparse offsets now, not in the frame a face first smiles or speaks
        for (int i = 0; i < sharedMesh.blendShapes.Count; i++) sharedMesh.blendShapes[i].Sparse();
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = built;
        dirty = true;
        hiddenFor = null;
        ApplyHidden();
    }

    /// <summary>Rebuilds the deformed mesh when something moved. Returns whether it did.</summary>
    internal bool Deform()
    {
        Prepare();
        var src = sharedMesh;
        if (src is null || built is null) return false;
        int boneCount = Math.Min(bones.Length, src.bindposes.Length);
        bool skinned = boneCount > 0 && src.boneWeights.Length == src.vertexCount;
        if (skinned)
        {
            Matrix4x4.Invert(transform.localToWorld, out var toLocal);
            for (int b = 0; b < boneCount; b++)
            {
                var bone = bones[b];
                var m = bone is not null && bone.Exists() ? src.bindposes[b] * bone.localToWorld * toLocal : Matrix4x4.Identity;
                if (m != skin[b]) { skin[b] = m; dirty = true; }
            }
        }
        if (!dirty) return false;
        dirty = false;
        deformCount++;

        var rv = src.vertices; var rn = src.normals;
        var ov = built.vertices; var on = built.normals;
        bool hasNormals = rn.Length == rv.Length && on.Length == ov.Length;
        // blend shapes first, into the output arrays: each active shape walks only the vertices it moves
        Array.Copy(rv, ov, rv.Length);
        if (hasNormals) Array.Copy(rn, on, rn.Length);
        bool morphed = false;
        for (int s = 0; s < weights.Length; s++)
        {
            float w = weights[s] * 0.01f;
            if (w == 0f) continue;
            morphed = true;
            var sparse = src.blendShapes[s].Sparse();
            var idx = sparse.indices; var dv = sparse.deltaVertices; var dn = sparse.deltaNormals;
            for (int k = 0; k < idx.Length; k++)
            {
                int i = idx[k];
                ov[i] += dv[k] * w;
                if (hasNormals) on[i] += dn[k] * w;
            }
        }
        if (skinned)
        {
            var bw = src.boneWeights;
            for (int i = 0; i < ov.Length; i++)
            {
                var q = bw[i];
                ov[i] = Blend(ov[i], q, boneCount, false);
                if (hasNormals) on[i] = Blend(on[i], q, boneCount, true);
            }
        }
        if (hasNormals && (skinned || morphed))
            for (int i = 0; i < on.Length; i++) { var n = on[i]; if (n.LengthSquared() > 1e-12f) on[i] = Vector3.Normalize(n); }
        built.MarkModified();
        return true;
    }

    /// <summary>How many times the deformed mesh was rebuilt: once per frame in which a bone moved or a weight changed.</summary>
    public int deformCount { get; private set; }

    private Vector3 Blend(Vector3 v, in BoneWeight q, int boneCount, bool direction)
    {
        var r = Vector3.Zero;
        Add(ref r, v, q.boneIndex0, q.weight0, boneCount, direction);
        Add(ref r, v, q.boneIndex1, q.weight1, boneCount, direction);
        Add(ref r, v, q.boneIndex2, q.weight2, boneCount, direction);
        Add(ref r, v, q.boneIndex3, q.weight3, boneCount, direction);
        return r;
    }

    private void Add(ref Vector3 r, Vector3 v, int bone, float w, int boneCount, bool direction)
    {
        if (w == 0f || (uint)bone >= (uint)boneCount) return;
        r += (direction ? Vector3.TransformNormal(v, skin[bone]) : Vector3.Transform(v, skin[bone])) * w;
    }
}

/// <summary>Deforms the world's skinned meshes after animation and IK have posed their bones, before drawing.</summary>
public sealed class SkinningSystem : WorldSystem
{
    private readonly List<SkinnedMeshRenderer> renderers = new();
    /// <summary>Meshes rebuilt in the last frame (for benchmarks and tests).</summary>
    public int rebuiltLastFrame { get; private set; }

    public static SkinningSystem Of(World world) => world.GetSystem<SkinningSystem>()!;

    internal void Add(SkinnedMeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(SkinnedMeshRenderer r) => renderers.Remove(r);

    /// <summary>Deforms every enabled renderer now; the frame calls this itself.</summary>
    public void Run()
    {
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            try { if (r.Deform()) n++; }
            catch (Exception e) { world.ReportException(e, r, "skinning"); }
        }
        rebuiltLastFrame = n;
    }
}
