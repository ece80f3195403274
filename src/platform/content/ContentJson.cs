using System.Text.Json;

namespace Engine;

/// <summary>How content JSON files are read: comments and trailing commas allowed, and a format version at the top.</summary>
internal static class ContentJson
{
    /// <summary>The content format this reader understands. A file without "version" is of this version.</summary>
    public const int Version = 1;

    // deep enough for any hand-written file; deeper trees come from templates, which have their own limit
    private static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    /// <summary>Reads a file into a JSON object; <paramref name="rel"/> is its content path, used in every error.</summary>
    public static JsonElement ReadObject(string full, string rel, string what)
    {
        string text = TextFiles.Read(full, rel);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, options);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new ContentException($"{rel}: bad JSON at line {e.LineNumber + 1}: {e.Message}", e); }
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{rel}: {what} is a JSON object");
        CheckVersion(root, rel);
        return root;
    }

    /// <summary>"version" is a reserved key of a file's top level: missing reads as 1, anything but 1 is refused.</summary>
    public static void CheckVersion(JsonElement root, string rel)
    {
        if (!root.TryGetProperty("version", out var v)) return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n == Version) return;
        throw new ContentException($"{rel}: field 'version': unknown content format version {v.GetRawText()} (this game reads version {Version})");
    }

    /// <summary>A message that names the file, the object path (when there is one) and the field.</summary>
    public static string Place(string rel, string objectPath, string? field, string why)
    {
        var where = objectPath.Length > 0 ? $"object '{objectPath}'" + (field is null ? "" : $", field '{field}'")
            : field is null ? "" : $"field '{field}'";
        return where.Length > 0 ? $"{rel}: {where}: {why}" : $"{rel}: {why}";
    }
}
