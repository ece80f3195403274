using System.Numerics;

namespace Engine;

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
