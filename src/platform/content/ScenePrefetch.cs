using System.Text.Json;

namespace Engine;

/// <summary>Reads, on a background thread, the heavy files a scene names (models, pictures) and the templates it
/// copies, into the store's cache, so that building the scene's objects on the main thread finds them ready. It
/// follows templates and data files to any depth. A file that fails here is left for the build to load again, which
/// reports it with the object and field that name it.</summary>
internal static class ScenePrefetch
{
    private static readonly string[] Heavy = { ".glb", ".png" };

    /// <summary>Loads what <paramref name="root"/> names; returns the files now in the cache.</summary>
    public static int Run(ContentStore store, JsonElement root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var work = new Stack<JsonElement>();
        work.Push(root);
        int loaded = 0;
        while (work.Count > 0)
        {
            var e = work.Pop();
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // an asset path may also be a template: its entries name more files
                        if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String)
                        {
                            if (seen.Add(p.Value.GetString()!) && Try(() => store.Load<Template>(p.Value.GetString()!)) is Template t) work.Push(t.spec);
                        }
                        else work.Push(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) work.Push(x);
                    break;
                case JsonValueKind.String:
                    var s = e.GetString()!;
                    int hash = s.IndexOf('#');
                    var file = hash >= 0 ? s[..hash] : s;
                    if (file.Length == 0 || !seen.Add(file)) break;
                    if (Array.Exists(Heavy, x => file.EndsWith(x, StringComparison.OrdinalIgnoreCase)))
                    {
                        if (Try(() => store.Load<EngineObject>(file)) is not null) loaded++;
                    }
                    // a data file (a controller) may name models of its own; read as plain JSON, its asset is made on use
                    else if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && store.SafePath(file) is { } full && File.Exists(full))
                    {
                        if (Try(() => ContentJson.ReadObject(full, file, "a content file")) is JsonElement data) work.Push(data);
                    }
                    break;
            }
        }
        return loaded;
    }

    private static object? Try(Func<object> load)
    {
        try { return load(); }
        catch (Exception) { return null; }
    }
}
