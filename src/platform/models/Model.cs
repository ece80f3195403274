using System.Numerics;

namespace Engine;

/// <summary>One drawable piece of a model node: a mesh with its material.</summary>
public sealed class ModelPart
{
    public Mesh mesh = null!;
    public Material material = null!;
}

/// <summary>The bones of a skin (node indices) and, per bone, mesh space to bone space at bind time.</summary>
public sealed class ModelSkin
{
    public int[] joints = Array.Empty<int>();
    public Matrix4x4[] inverseBindMatrices = Array.Empty<Matrix4x4>();
    /// <summary>The node the skeleton hangs from, or -1.</summary>
    public int skeleton = -1;
}

/// <summary>A model read from a ".glb" file: node tree, meshes, materials, skins and clips. <see cref="Instantiate"/> makes
/// the objects; clips' curves name objects by their path below the instance's root.</summary>
public sealed class Model : Asset, IContentParts
{
    public readonly List<ModelNode> roots = new();
    /// <summary>Every node, by its index in the file.</summary>
    public readonly List<ModelNode> nodes = new();
    public readonly List<ModelSkin> skins = new();
    public readonly List<AnimationClip> clips = new();

    public EngineObject? GetPart(string partName, Type type) => type.IsAssignableFrom(typeof(AnimationClip)) ? GetClip(partName) : null;

    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in clips) if (c.name == clipName) return c;
        return null;
    }

    /// <summary>Builds the node tree under <paramref name="parent"/>: one object a node, with the parts' renderers. A node
    /// with several parts holds each on a child object named after the node and the part's material.</summary>
    public void Instantiate(Transform parent)
    {
        var made = new Transform[nodes.Count];
        foreach (var r in roots) Make(r, parent, made);
        foreach (var n in nodes)
        {
            if (n.parts.Count == 0) continue;
            var skin = n.skin >= 0 && n.skin < skins.Count ? skins[n.skin] : null;
            var bones = skin is null ? Array.Empty<Transform>() : Array.ConvertAll(skin.joints, j => made[j]);
            var rootBone = skin is null ? null : skin.skeleton >= 0 ? made[skin.skeleton] : bones.Length > 0 ? bones[0] : null;
            var host = made[n.index];
            for (int i = 0; i < n.parts.Count; i++)
            {
                var part = n.parts[i];
                GameObject go;
                if (n.parts.Count == 1) go = host.gameObject;
                else
                {
                    go = new GameObject($"{n.name}.{part.material.name}");
                    go.transform.SetParent(host, false);
                }
                var filter = go.AddComponent<MeshFilter>();
                go.AddComponent<MeshRenderer>().sharedMaterial = part.material;
                if (skin is not null || part.mesh.blendShapeCount > 0)
                {
                    var smr = go.AddComponent<SkinnedMeshRenderer>();
                    smr.bones = bones; smr.rootBone = rootBone; smr.sharedMesh = part.mesh;
                }
                else filter.sharedMesh = part.mesh;
            }
        }
    }

    private static void Make(ModelNode n, Transform parent, Transform[] made)
    {
        var go = new GameObject(n.name);
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = n.position; t.localRotation = n.rotation; t.localScale = n.scale;
        made[n.index] = t;
        foreach (var c in n.children) Make(c, t, made);
    }
}
