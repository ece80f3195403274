namespace Engine;

/// <summary>Draws another renderer's current mesh (a skinned face as it is deformed this frame) through this object's
/// MeshRenderer and material: layers such as a blush or tears over a face. On Start the object moves under the source
/// with an identity pose, so both draw with the same matrix and the layer lies exactly on the surface. The layer's mesh
/// shares the source's arrays but has no vertex colours, so its texture shows in its own colours.</summary>
public sealed class OverlayMesh : Behaviour
{
    public MeshRenderer? source;

    private readonly Mesh layer = new();
    private Mesh? from;
    private int fromVersion = -1;
    private MeshFilter? filter;

    /// <summary>The mesh this layer draws (empty until the source has one).</summary>
    public Mesh mesh => layer;

    protected internal override void OnEnable()
    {
        OverlayMeshSystem.Of(world!).Add(this);
    }

    protected internal override void OnDisable() => world?.GetSystem<OverlayMeshSystem>()?.Remove(this);

    protected internal override void Start()
    {
        if (!source.Exists())
        {
            Log.Warning($"OverlayMesh on '{gameObject.Path}': no source renderer.", this);
            return;
        }
        if (source.transform != transform.parent) transform.SetParent(source.transform, false);
        transform.localPosition = System.Numerics.Vector3.Zero;
        transform.localRotation = System.Numerics.Quaternion.Identity;
        transform.localScale = System.Numerics.Vector3.One;
        Follow();
    }

    /// <summary>Takes the source's mesh again when it changed; returns whether it did.</summary>
    internal bool Follow()
    {
        filter ??= GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var src = source.Exists() ? source.mesh : null;
        if (src is null || src.destroyed)
        {
            if (from is null) return false;
            from = null; fromVersion = -1;
            filter.sharedMesh = null;
            return true;
        }
        if (ReferenceEquals(src, from) && src.version == fromVersion) return false;
        // the name once a source: a skinned source changes every frame it moves
        if (!ReferenceEquals(src, from)) layer.name = src.name + " (overlay)";
        from = src; fromVersion = src.version;
        layer.vertices = src.vertices; layer.normals = src.normals; layer.uv = src.uv; layer.triangles = src.triangles;
        filter.sharedMesh = layer;
        return true;
    }
}

/// <summary>Brings overlay layers up to date after skinning, before drawing.</summary>
public sealed class OverlayMeshSystem : WorldSystem
{
    private readonly List<OverlayMesh> overlays = new();

    public static OverlayMeshSystem Of(World world) => world.GetSystem<OverlayMeshSystem>()!;

    internal void Add(OverlayMesh o) { if (!overlays.Contains(o)) overlays.Add(o); }
    internal void Remove(OverlayMesh o) => overlays.Remove(o);

    public void Run()
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            try { o.Follow(); }
            catch (Exception e) { world.ReportException(e, o, "overlay meshes"); }
        }
    }
}
