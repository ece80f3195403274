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

    internal void Prepare()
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
        reachFor = -1;
        ApplyHidden();
    }

    private MeshRenderer? ownRenderer;
    /// <summary>Overlay layers drawing this mesh, found again every frame by the skinning pass.</summary>
    internal readonly List<MeshRenderer> overlayViewers = new();

    /// <summary>Whether the last frame left the drawn mesh behind the bones: no camera could see it, or nothing draws it.</summary>
    public bool culled { get; private set; }

    // what bounds the posed mesh: per bone, its rest origin and how far the vertices it moves lie from it (mesh space;
    // below 0 it moves none); per shape, its longest offset
    private Vector3[] boneOrigin = Array.Empty<Vector3>();
    private float[] boneReach = Array.Empty<float>();
    private float[] shapeReach = Array.Empty<float>();
    private int reachFor = -1;
    // some vertex is pulled towards the origin (weights below 1, or on bones not given), or cannot be bounded at all
    private bool reachesOrigin, unbounded;
    private Vector3 restMin, restMax;

    private void PrepareReach(Mesh src, int boneCount)
    {
        if (reachFor == boneCount) return;
        reachFor = boneCount;
        boneOrigin = new Vector3[boneCount];
        boneReach = new float[boneCount];
        Array.Fill(boneReach, -1f);
        for (int b = 0; b < boneCount; b++)
            boneOrigin[b] = Matrix4x4.Invert(src.bindposes[b], out var inv) ? inv.Translation : Vector3.Zero;
        shapeReach = new float[src.blendShapeCount];
        for (int s = 0; s < shapeReach.Length; s++)
        {
            float most = 0;
            foreach (var d in src.blendShapes[s].Sparse().deltaVertices) most = MathF.Max(most, d.Length());
            shapeReach[s] = most;
        }
        reachesOrigin = unbounded = false;
        var rv = src.vertices; var bw = src.boneWeights;
        // the rest box of our own, not the shared mesh's cached one: worlds on other threads may share the mesh
        restMin = new Vector3(float.MaxValue); restMax = new Vector3(float.MinValue);
        foreach (var v in rv) { restMin = Vector3.Min(restMin, v); restMax = Vector3.Max(restMax, v); }
        if (rv.Length == 0) restMin = restMax = Vector3.Zero;
        if (bw.Length != rv.Length) return;
        for (int i = 0; i < rv.Length; i++)
        {
            var q = bw[i];
            float sum = Reach(q.boneIndex0, q.weight0, rv[i]) + Reach(q.boneIndex1, q.weight1, rv[i])
                + Reach(q.boneIndex2, q.weight2, rv[i]) + Reach(q.boneIndex3, q.weight3, rv[i]);
            if (sum < 0.999f) reachesOrigin = true;
            if (sum > 1.001f || float.IsNaN(sum)) unbounded = true;
        }

        float Reach(int bone, float w, Vector3 v)
        {
            if (w == 0f || (uint)bone >= (uint)boneCount) return 0f;
            if (w < 0f) { unbounded = true; return 0f; }
            boneReach[bone] = MathF.Max(boneReach[bone], Vector3.Distance(v, boneOrigin[bone]));
            return w;
        }
    }

    /// <summary>A box, in this object's space, around the mesh as the current bones and weights pose it: the spheres
    /// each bone's vertices stay within, moved with the bone. False when no box can be promised.</summary>
    private bool PosedBounds(Mesh src, int boneCount, bool skinned, out Vector3 min, out Vector3 max)
    {
        float grow = 0;
        for (int s = 0; s < weights.Length && s < shapeReach.Length; s++) grow += MathF.Abs(weights[s]) * 0.01f * shapeReach[s];
        if (!skinned)
        {
            min = restMin - new Vector3(grow); max = restMax + new Vector3(grow);
            return float.IsFinite(grow);
        }
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        if (unbounded) return false;
        if (reachesOrigin) { min = Vector3.Zero; max = Vector3.Zero; }
        for (int b = 0; b < boneCount; b++)
        {
            if (boneReach[b] < 0f) continue;
            ref readonly var m = ref skin[b];
            var c = Vector3.Transform(boneOrigin[b], m);
            float r = (boneReach[b] + grow) * Stretch(m);
            min = Vector3.Min(min, c - new Vector3(r)); max = Vector3.Max(max, c + new Vector3(r));
        }
        return min.X <= max.X && float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
    }

    /// <summary>The most the matrix lengthens any direction: exact for a rotation with scale, an upper bound otherwise.</summary>
    private static float Stretch(in Matrix4x4 m)
    {
        var a = new Vector3(m.M11, m.M12, m.M13); var b = new Vector3(m.M21, m.M22, m.M23); var c = new Vector3(m.M31, m.M32, m.M33);
        float la = a.LengthSquared(), lb = b.LengthSquared(), lc = c.LengthSquared();
        // rows at most 0.001 off square stretch at most sqrt(1 + 2 * 0.001) times the longest row
        const float tol = 1e-6f;
        float ab = Vector3.Dot(a, b), bc = Vector3.Dot(b, c), ca = Vector3.Dot(c, a);
        if (ab * ab <= tol * la * lb && bc * bc <= tol * lb * lc && ca * ca <= tol * lc * la) return MathF.Sqrt(MathF.Max(la, MathF.Max(lb, lc))) * 1.002f;
        return MathF.Sqrt(la + lb + lc);
    }

    /// <summary>Whether a renderer of this mesh would draw it at all (enabled, with triangles, not faded out).</summary>
    private static bool Draws(MeshRenderer? r, Mesh m)
    {
        if (r is null || !r.isActiveAndEnabled || m.triangles.Length < 3) return false;
        var mat = r.sharedMaterial;
        return !(mat is { destroyed: false } && mat.isTransparent && mat.opacity <= 0f);
    }

    private bool AnyViewer(Mesh m)
    {
        if (!ownRenderer.Exists()) ownRenderer = GetComponent<MeshRenderer>();
        if (Draws(ownRenderer, m)) return true;
        for (int i = 0; i < overlayViewers.Count; i++) if (Draws(overlayViewers[i], m)) return true;
        return false;
    }

    private bool Seen(SkinningSystem.View[] views, int viewCount, Vector3 min, Vector3 max)
    {
        if (viewCount < 0) return true;
        var l2w = transform.localToWorld;
        var c = Vector3.Transform((min + max) * 0.5f, l2w);
        float scale = MathF.Max(new Vector3(l2w.M11, l2w.M12, l2w.M13).Length(), MathF.Max(new Vector3(l2w.M21, l2w.M22, l2w.M23).Length(), new Vector3(l2w.M31, l2w.M32, l2w.M33).Length()));
        float radius = (max - min).Length() * 0.5f * scale;
        for (int v = 0; v < viewCount; v++)
        {
            if (!views[v].frustum.Intersects(c, radius)) continue;
            int mask = views[v].cullingMask;
            if (Drawn(ownRenderer, mask)) return true;
            for (int i = 0; i < overlayViewers.Count; i++) if (Drawn(overlayViewers[i], mask)) return true;
        }
        return false;
    }

    private bool Drawn(MeshRenderer? r, int mask) => r is not null && (mask & (1 << (r.gameObject.layer & 31))) != 0 && Draws(r, built!);

    /// <summary>Rebuilds the deformed mesh when something moved and some camera can see it. Returns whether it did.
    /// <paramref name="viewCount"/> below 0 means there is no view to cull by: every drawn mesh is deformed.</summary>
    internal bool Deform(SkinningSystem.View[] views, int viewCount)
    {
        Prepare();
        var src = sharedMesh;
        if (src is null || built is null) return false;
        // nothing draws it (a hidden head, a switched-off renderer): it is brought up to date once something does
        if (!AnyViewer(built)) { dirty = true; culled = true; return false; }
        int boneCount = Math.Min(bones.Length, src.bindposes.Length);
        bool skinned = boneCount > 0 && src.boneWeights.Length == src.vertexCount;
        if (skinned)
        {
            PrepareReach(src, boneCount);
            Matrix4x4.Invert(transform.localToWorld, out var toLocal);
            for (int b = 0; b < boneCount; b++)
            {
                var bone = bones[b];
                var m = bone is not null && bone.Exists() ? src.bindposes[b] * bone.localToWorld * toLocal : Matrix4x4.Identity;
                if (m != skin[b]) { skin[b] = m; dirty = true; }
            }
        }
        else if (reachFor != 0) PrepareReach(src, 0);
        bool bounded = PosedBounds(src, boneCount, skinned, out var min, out var max);
        // the drawing culls by the same box, so a mesh left behind here is never drawn in a stale pose
        if (bounded)
        {
            built.SetBounds(min, max);
            if (!Seen(views, viewCount, min, max)) { culled = true; return false; }
        }
        culled = false;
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
            var sk = skin;
            for (int i = 0; i < ov.Length; i++)
            {
                // one matrix blended from the vertex's bones moves both its position and its normal
                var q = bw[i];
                var m = Weighted(sk, q.boneIndex0, q.weight0, boneCount);
                Accumulate(ref m, sk, q.boneIndex1, q.weight1, boneCount);
                Accumulate(ref m, sk, q.boneIndex2, q.weight2, boneCount);
                Accumulate(ref m, sk, q.boneIndex3, q.weight3, boneCount);
                ov[i] = Vector3.Transform(ov[i], m);
                if (hasNormals)
                {
                    var n = Vector3.TransformNormal(on[i], m);
                    float l = n.LengthSquared();
                    on[i] = l > 1e-12f ? n / MathF.Sqrt(l) : n;
                }
            }
        }
        else if (hasNormals && morphed)
            for (int i = 0; i < on.Length; i++) { var n = on[i]; if (n.LengthSquared() > 1e-12f) on[i] = Vector3.Normalize(n); }
        built.MarkModified(hasNormals ? MeshParts.Vertices | MeshParts.Normals : MeshParts.Vertices);
        if (bounded) built.SetBounds(min, max);
        return true;
    }

    /// <summary>How many times the deformed mesh was rebuilt: once per frame in which a bone moved or a weight changed.</summary>
    public int deformCount { get; private set; }

    private static Matrix4x4 Weighted(Matrix4x4[] sk, int bone, float w, int boneCount)
    {
        if (w == 0f || (uint)bone >= (uint)boneCount) return default;
        return sk[bone] * w;
    }

    private static void Accumulate(ref Matrix4x4 m, Matrix4x4[] sk, int bone, float w, int boneCount)
    {
        if (w == 0f || (uint)bone >= (uint)boneCount) return;
        m += sk[bone] * w;
    }
}
