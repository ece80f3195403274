using System.Numerics;

namespace Engine;

public enum MaterialRenderMode { Opaque, Transparent }
public enum CullMode { Back, Front, Off }

/// <summary>How a surface looks: colour times texture, lit, plus emission. Lives in content as JSON.</summary>
public sealed partial class Material : DataAsset
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public Color emissionColor = Color.black;
    public MaterialRenderMode renderMode = MaterialRenderMode.Opaque;
    /// <summary>Draw order inside a pass; -1 takes the mode's default (2000 opaque, 3000 transparent).</summary>
    public int renderQueue = -1;
    /// <summary>Front culling draws only the back faces: outline hulls use it.</summary>
    public CullMode cull = CullMode.Back;
    /// <summary>Ignores lights and fog: colour times texture plus emission.</summary>
    public bool unlit;

    private static int lastId;
    /// <summary>Given when the material is made (read from content, or copied), in that order: a stable draw-order key.</summary>
    public int id { get; private set; } = Interlocked.Increment(ref lastId);

    public Material() { }
    public Material(Color c) { color = c; }

    public int queue => renderQueue >= 0 ? renderQueue : renderMode == MaterialRenderMode.Transparent ? 3000 : 2000;
    /// <summary>Drawn in the transparent pass (after the opaque surfaces, back to front): queues above 2500.</summary>
    public bool isTransparent => queue > 2500;

    // ---- shader properties, by the names the lit shader gives them ----

    /// <summary>Blend factors (0 zero, 1 one, 2 destination colour, 3 source colour, 4 one minus destination colour,
    /// 5 source alpha, 6 one minus source colour, 7 destination alpha, 8 one minus destination alpha, 9 source alpha
    /// saturated, 10 one minus source alpha) and depth writing, as used in the transparent pass; -1 takes the render mode's
    /// (opaque: 1, 0, on; transparent: 5, 10, off).</summary>
    public int srcBlend = -1, dstBlend = -1, zWrite = -1;

    /// <summary>A transparent surface drawn after a depth-only pass over every such surface of its object tree ("_ZPrepass"
    /// 1), so only the nearest of them blends: a faded figure shows no inner shells, and no eyes through its hair.</summary>
    public bool depthPrepass;

    public int SrcBlend => srcBlend >= 0 ? srcBlend : renderMode == MaterialRenderMode.Transparent ? 5 : 1;
    public int DstBlend => dstBlend >= 0 ? dstBlend : renderMode == MaterialRenderMode.Transparent ? 10 : 0;
    public bool ZWrite => zWrite >= 0 ? zWrite != 0 : renderMode != MaterialRenderMode.Transparent;

    private List<string> keywords = new();
    private Dictionary<string, string> tags = new();

    public const string ColorProperty = "_Color";

    /// <summary>The blend state by its property name ("_SrcBlend", "_DstBlend", "_ZWrite", "_ZPrepass"); false for other names.</summary>
    private bool GetBlendProperty(string property, out float value)
    {
        value = property switch
        {
            "_SrcBlend" => SrcBlend, "_DstBlend" => DstBlend, "_ZWrite" => ZWrite ? 1 : 0, "_ZPrepass" => depthPrepass ? 1 : 0,
            _ => float.NaN,
        };
        return !float.IsNaN(value);
    }

    /// <summary>Sets the blend state by its property name; false for other names. Blend factors outside 0 to 10 are refused.</summary>
    private bool SetBlendProperty(string property, float value)
    {
        int v = (int)MathF.Round(value);
        switch (property)
        {
            case "_SrcBlend": if (v is >= 0 and <= 10) srcBlend = v; return true;
            case "_DstBlend": if (v is >= 0 and <= 10) dstBlend = v; return true;
            case "_ZWrite": zWrite = v != 0 ? 1 : 0; return true;
            case "_ZPrepass": depthPrepass = v != 0; return true;
            default: return false;
        }
    }

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void EnableKeyword(string keyword) { if (!keywords.Contains(keyword)) keywords.Add(keyword); }
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public string[] shaderKeywords => keywords.ToArray();

    /// <summary>A tag of the shader ("RenderType") replaced for this material; an empty value takes the shader's back.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) tags.Remove(tag); else tags[tag] = value;
    }

    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "") =>
        tags.TryGetValue(tag, out var v) ? v : tag == "RenderType" ? (renderMode == MaterialRenderMode.Transparent ? "Transparent" : "Opaque") : defaultValue;

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.id = Interlocked.Increment(ref lastId);
        m.destroyed = false;
        m.assetPath = "";
        m.name = name.EndsWith(" (Instance)") ? name : name + " (Instance)";
        m.keywords = new List<string>(keywords);
        m.tags = new Dictionary<string, string>(tags);
        return m;
    }
}

/// <summary>Which mesh an object shows. Scene files can name a primitive instead of a mesh asset.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh, _primitiveMesh;
    private string _primitiveFor = "";
    /// <summary>"Cube", "Sphere", "Capsule", "Cylinder", "Plane" or "Quad"; shown while no mesh is set.</summary>
    public string primitive = "";

    /// <summary>The mesh as shared with others (a primitive is the engine's shared copy).</summary>
    public Mesh? sharedMesh
    {
        get => _mesh is not null ? (_mesh.destroyed ? null : _mesh) : Primitive();
        set => _mesh = value;
    }

    /// <summary>The filter's own mesh: a primitive is copied on first use so edits stay on this object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null && Primitive() is { } p) _mesh = p.Copy();
            return _mesh is { destroyed: false } ? _mesh : null;
        }
        set => _mesh = value;
    }

    private Mesh? Primitive()
    {
        if (string.IsNullOrEmpty(primitive)) return null;
        if (_primitiveFor != primitive)
        {
            _primitiveFor = primitive;
            if (Enum.TryParse<PrimitiveType>(primitive, true, out var p) && Enum.IsDefined(p)) _primitiveMesh = Mesh.GetPrimitive(p);
            else
            {
                _primitiveMesh = null;
                Log.Warning($"MeshFilter on '{(Attached ? gameObject.name : name)}': unknown primitive '{primitive}'.", this);
            }
        }
        return _primitiveMesh;
    }
}

/// <summary>Draws the object's MeshFilter mesh with a material.</summary>
public sealed class MeshRenderer : Behaviour, IProbeDetail
{
    /// <summary>What a probe line tells of the drawing: the material (quoted; "none" when missing or destroyed), whether it is
    /// drawn blended and whether with the depth pre-pass.</summary>
    public string ProbeDetail => sharedMaterial is { destroyed: false } m
        ? $"material=\"{m.name}\" transparent={(m.isTransparent ? "true" : "false")} prepass={(m.depthPrepass ? "true" : "false")}"
        : "material=none";

    public Material? sharedMaterial;
    // the copy this renderer made and owns; a material handed in from outside stays its giver's, so a later access copies
    // it rather than handing the giver's material to someone who may destroy it
    private Material? instance;
    private MeshFilter? filter;

    /// <summary>This renderer's own material: the shared one is copied on first use, so edits stay here.</summary>
    public Material material
    {
        get
        {
            if (instance is null || !ReferenceEquals(sharedMaterial, instance))
                sharedMaterial = instance = sharedMaterial is null ? new Material { name = "Default" } : sharedMaterial.Clone();
            return instance;
        }
        set { sharedMaterial = value; instance = null; }
    }

    /// <summary>The materials as shared with others; a renderer draws its mesh with one. Setting puts them back as they are.</summary>
    public Material[] sharedMaterials
    {
        get => sharedMaterial is null ? Array.Empty<Material>() : new[] { sharedMaterial };
        set => sharedMaterial = value is { Length: > 0 } ? value[0] : null;
    }

    /// <summary>This renderer's own copies of its materials (made on first use, as <see cref="material"/>): never a
    /// material that someone else handed to the renderer.</summary>
    public Material[] materials
    {
        get => new[] { material };
        set => material = value is { Length: > 0 } ? value[0] : new Material { name = "Default" };
    }

    public MeshFilter? meshFilter => filter is not null && !filter.destroyed ? filter : (filter = GetComponent<MeshFilter>());
    public Mesh? mesh => meshFilter?.sharedMesh;

    /// <summary>World-space box around the mesh.</summary>
    public (Vector3 center, float radius) boundingSphere
    {
        get
        {
            var m = mesh;
            if (m is null) return (transform.position, 0);
            var (mn, mx) = m.bounds;
            var l2w = transform.localToWorld;
            var c = Vector3.Transform((mn + mx) * 0.5f, l2w);
            float scale = MathF.Max(new Vector3(l2w.M11, l2w.M12, l2w.M13).Length(), MathF.Max(new Vector3(l2w.M21, l2w.M22, l2w.M23).Length(), new Vector3(l2w.M31, l2w.M32, l2w.M33).Length()));
            return (c, (mx - mn).Length() * 0.5f * scale);
        }
    }

    protected internal override void OnEnable() { var l = world!.render.renderers; if (!l.Contains(this)) l.Add(this); }
    protected internal override void OnDisable() => world?.render.renderers.Remove(this);
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: directional lights shine along the object's forward, point and spot lights fade out at their range.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 30f;

    protected internal override void OnEnable() { var l = world!.render.lights; if (!l.Contains(this)) l.Add(this); }
    protected internal override void OnDisable() => world?.render.lights.Remove(this);
}
