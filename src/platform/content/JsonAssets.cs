/*
 * Loads a JSON content file as a template or a data asset, depending on the type asked for and on
 * whether the root has a "type" key. A template just keeps its parsed root for a later build. A
 * data asset is created, named, handed to the callback, filled field by field and then told that
 * it is loaded.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reads a .json asset: a template (an object entry), or a data asset ({ "type": class, field: value... }).</summary>
internal static class JsonAssets
{
    public static Asset Read(ContentStore store, string full, string rel, Type want, Action<Asset>? opened = null)
    {
        var root = ContentJson.ReadObject(full, rel, "a content file");
        bool hasType = root.TryGetProperty("type", out var tn);
        if (root.TryGetProperty("objects", out _) && !hasType)
            throw new ContentException($"{rel}: is a scene file, not a {(want == typeof(Template) ? "template" : want.Name)}");
        // A request for a type that is neither Template nor a data asset class also gets a
        // template when the file has no "type".
        if (want == typeof(Template) || (!hasType && !typeof(DataAsset).IsAssignableFrom(want)))
        {
            if (hasType) throw new ContentException($"{rel}: is a data asset ({(tn.ValueKind == JsonValueKind.String ? tn.GetString() : "\"type\"")}), not a template");
            return new Template { spec = root, file = full, store = store };
        }
        if (!hasType || tn.ValueKind != JsonValueKind.String) throw new ContentException($"{rel}: a data asset names its class with \"type\"");
        var type = TypeRegistry.Find(tn.GetString()!, typeof(DataAsset), out var error) ?? throw new ContentException($"{rel}: field 'type': {error}");
        DataAsset asset;
        // Activator wraps an exception from the constructor, so the inner message is the one worth
        // showing.
        try { asset = (DataAsset)Activator.CreateInstance(type)!; }
        catch (Exception e) { throw new ContentException($"{rel}: field 'type': cannot make a {type.Name}: {(e.InnerException ?? e).Message}", e); }
        asset.assetPath = rel;
        asset.name = Path.GetFileNameWithoutExtension(full);
        // The callback sees the asset with its path and name set but its fields still unfilled;
        // OnLoaded runs after Fill succeeds.
        opened?.Invoke(asset);
        Fill(asset, root, store, rel);
        asset.OnLoaded();
        return asset;
    }

    /// <summary>Sets a data asset's fields; "type" and "version" are reserved, and scene objects cannot be referenced.</summary>
    private static void Fill(DataAsset asset, JsonElement root, ContentStore store, string rel)
    {
        var type = asset.GetType();
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is "type" or "version") continue;
            var at = new ContentContext(store, rel, null, p.Name, null);
            var m = ContentMembers.Find(type, p.Name) ?? throw at.Error($"{type.Name} has no field '{p.Name}'");
            // The context made above carries no object lookup, so such a field is refused before
            // its value is read.
            if (ContentConverters.ReadsObjects(m.type)) throw at.Error("a data asset cannot reference scene objects");
            m.Set(asset, at.Read(p.Value, m.type), at);
        }
    }
}
