using System.Text.Json;

namespace Engine;

/// <summary>A scene file read into memory (on any thread): { "version": 1, "objects": [ ... ] }.</summary>
public sealed class SceneSpec
{
    public readonly string file;
    public readonly JsonElement root;
    private SceneSpec(string file, JsonElement root) { this.file = file; this.root = root; }

    internal JsonElement Objects => root.GetProperty("objects");

    /// <summary>Reads a scene file; <paramref name="rel"/> is its content path, used in every error.</summary>
    public static SceneSpec Read(string path, string rel)
    {
        if (!File.Exists(path)) throw new ContentException($"{rel}: scene file not found");
        var root = ContentJson.ReadObject(path, rel, "a scene file");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("version" or "objects")) throw new ContentException($"{rel}: field '{p.Name}': unknown key of a scene file (it has \"version\" and \"objects\")");
        if (!root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{rel}: a scene file is an object with an \"objects\" array");
        return new SceneSpec(path, root);
    }
}
