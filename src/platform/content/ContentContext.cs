using System.Text.Json;

namespace Engine;

/// <summary>Where a value is being read: the file, object path and field every error names, the content store assets
/// come from, and the object look-up references resolve through (only once the tree is built; never in data assets).</summary>
public sealed class ContentContext
{
    private readonly EntryPath? entry;
    private readonly Func<string, GameObject?>? lookup;

    public ContentStore Content { get; }
    /// <summary>Content path of the file being read, e.g. "scenes/Start.json".</summary>
    public string File { get; }
    public string Field { get; }
    /// <summary>Path of the object within its file ("Canvas/Menu/Start"); empty for a data asset.</summary>
    public string ObjectPath => entry?.ToString() ?? "";
    public bool CanReferenceObjects => lookup is not null;

    internal ContentContext(ContentStore content, string file, EntryPath? entry, string field, Func<string, GameObject?>? lookup)
    {
        Content = content; File = file; this.entry = entry; Field = field; this.lookup = lookup;
    }

    /// <summary>The same place, another field: an element ("list[2]") or a member ("rect.pivot").</summary>
    public ContentContext ForField(string field) => new(Content, File, entry, field, lookup);

    /// <summary>The object at a path from the scene's roots (from the template root in a template, "." being the root).</summary>
    public GameObject? FindObject(string path) =>
        lookup is null ? throw Error("scene objects cannot be referenced here") : lookup(path);

    public ContentException Error(string why) => new(ContentJson.Place(File, ObjectPath, Field, why));

    /// <summary>Reads a value with the converter the table holds for <paramref name="type"/>; any failure names this place.</summary>
    public object? Read(JsonElement value, Type type)
    {
        var converter = ContentConverters.For(type) ?? throw Error($"fields of type {type.Name} cannot be set from content");
        if (value.ValueKind == JsonValueKind.Null && (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)) return null;
        object? result;
        try { result = converter.Read(value, type, this); }
        catch (ContentException) { throw; }
        catch (Exception e) { throw Error($"expected {ContentConverters.Describe(type)}: {e.Message}"); }
        if (result is null ? type.IsValueType : !type.IsInstanceOfType(result))
            throw Error($"the converter for {type.Name} gave {(result is null ? "null" : "a " + result.GetType().Name)}");
        return result;
    }

    public T Read<T>(JsonElement value) => (T)Read(value, typeof(T))!;
}
