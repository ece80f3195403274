using System.Text.Json;

namespace Engine;

/// <summary>An object tree in a file that can be copied into scenes at run time.</summary>
public sealed class Template : Asset
{
    internal JsonElement spec;
    internal string file = "";
    internal ContentStore? store;

    /// <summary>Builds a fresh copy, off-world; templates it holds come from the store it was loaded from.</summary>
    internal GameObject BuildStaged(ContentStore from)
    {
        var b = new ObjectBuilder(store ?? from, file, template: true);
        b.QueueTemplateRoot(spec);
        b.BuildSome(int.MaxValue);
        b.Resolve();
        return b.roots[0];
    }

    /// <summary>Why a copy of the template would lack <paramref name="component"/> on its root (or cannot be built at all), or null;
    /// lets a user of the template check it once, up front, instead of when its first copy is made.</summary>
    public string? RootHas(Type component)
    {
        GameObject root;
        try { root = BuildStaged(World.Current.content); }
        catch (ContentException e) { return $"cannot be built: {e.Message}"; }
        return root.GetComponent(component) is not null ? null : $"its root object has no {component.Name} component";
    }

    /// <summary>Copies the template into the current scene, under <paramref name="parent"/> when given.</summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        var world = parent?.gameObject.world ?? World.Current;
        GameObject root;
        try { root = BuildStaged(world.content); }
        catch (ContentException e) { Log.Error($"Template {assetPath} could not be copied: {e.Message}"); return null; }
        var scene = parent?.gameObject.Scene ?? world.scenes.activeScene;
        world.Adopt(root, scene, parent);
        return root;
    }
}
