using System.Text.Json;

namespace Engine;

/// <summary>An object of the scene by its path from the scene's roots (from the template root in a template, "." the root).</summary>
internal sealed class GameObjectReference : ContentConverter<GameObject>
{
    public override bool ReadsObjects => true;

    public override GameObject Read(JsonElement v, ContentContext c)
    {
        var p = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw c.Error("expected an object path");
        return c.FindObject(p) ?? throw c.Error($"no object at path '{p}'");
    }
}

/// <summary>A component (or an interface a component implements) on the object at a path.</summary>
internal sealed class ComponentReference(Type type) : ContentConverter
{
    public override bool ReadsObjects => true;

    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        var p = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw c.Error("expected an object path");
        var go = c.FindObject(p) ?? throw c.Error($"no object at path '{p}'");
        return go.GetComponent(type) ?? throw c.Error($"object '{p}' has no {type.Name}");
    }

    public sealed class Factory : ContentConverterFactory
    {
        public override ContentConverter? Create(Type t) => typeof(Component).IsAssignableFrom(t) ? new ComponentReference(t) : null;
    }
}

/// <summary>An asset by its path under content/ ("materials/Rug.json", "sprites/spinner.png").</summary>
internal sealed class AssetReference(Type type) : ContentConverter
{
    public override object? Read(JsonElement v, Type t, ContentContext c)
    {
        if (v.ValueKind != JsonValueKind.String) throw c.Error("expected an asset path");
        try { return c.Content.Load(v.GetString()!, type); }
        catch (ContentException e) { throw c.Error(e.Message); }
    }

    public sealed class Factory : ContentConverterFactory
    {
        public override ContentConverter? Create(Type t) =>
            typeof(EngineObject).IsAssignableFrom(t) && t != typeof(GameObject) && !typeof(Component).IsAssignableFrom(t) ? new AssetReference(t) : null;
    }
}
