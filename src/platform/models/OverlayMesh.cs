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
    private MeshRenderer? drawer;
    private MeshRenderer? skinOf;
    private SkinnedMeshRenderer? skin;

    /// <summary>The skinned renderer beside the source, whose deforming this layer needs; null when there is none.</summary>
    internal SkinnedMeshRenderer? SourceSkin()
    {
        if (!source.Exists()) return null;
        if (!ReferenceEquals(skinOf, source) || !skin.Exists()) { skinOf = source; skin = source.GetComponent<SkinnedMeshRenderer>(); }
        return skin.Exists() ? skin : null;
    }

    /// <summary>The renderer that draws this layer.</summary>
    internal MeshRenderer? Renderer() => drawer.Exists() ? drawer : (drawer = GetComponent<MeshRenderer>());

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
        if (ReferenceEquals(src, from) && src.version == fromVersion)
        {
            // a source left undeformed off screen still moves its box: the layer is culled with it
            Bounds(src);
            return false;
        }
        // the name once a source: a skinned source changes every frame it moves
        var changed = ReferenceEquals(src, from) ? src.ChangedSince(fromVersion) : MeshParts.All;
        if (!ReferenceEquals(src, from)) layer.name = src.name + " (overlay)";
        from = src; fromVersion = src.version;
        // arrays shared with the source: only what the source changed is marked, so only that is uploaded again
        var same = MeshParts.None;
        if (ReferenceEquals(layer.vertices, src.vertices)) same |= MeshParts.Vertices; else layer.vertices = src.vertices;
        if (ReferenceEquals(layer.normals, src.normals)) same |= MeshParts.Normals; else layer.normals = src.normals;
        if (ReferenceEquals(layer.uv, src.uv)) same |= MeshParts.UV; else layer.uv = src.uv;
        if (ReferenceEquals(layer.triangles, src.triangles)) same |= MeshParts.Triangles; else layer.triangles = src.triangles;
        if ((changed & same) != 0) layer.MarkModified(changed & same);
        filter.sharedMesh = layer;
        Bounds(src);
        return true;
    }

    private void Bounds(Mesh src)
    {
        var (min, max) = src.bounds;
        layer.SetBounds(min, max);
    }
}
