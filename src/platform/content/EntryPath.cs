namespace Engine;

/// <summary>The path of an entry within its file, put together only when an error needs it.</summary>
internal sealed class EntryPath
{
    private readonly EntryPath? parent;
    private readonly GameObject? obj;
    private readonly string? name;

    public EntryPath(EntryPath? parent, GameObject obj) { this.parent = parent; this.obj = obj; }
    public EntryPath(EntryPath? parent, string name) { this.parent = parent; this.name = name; }

    public override string ToString()
    {
        var parts = new List<string>();
        for (var p = this; p is not null; p = p.parent) parts.Add(p.obj?.name ?? p.name ?? "");
        parts.Reverse();
        // a path hundreds of levels deep says no more than its ends
        if (parts.Count > 16) parts = parts.Take(6).Append($"...({parts.Count - 12} more)...").Concat(parts.Skip(parts.Count - 6)).ToList();
        return string.Join('/', parts);
    }
}
