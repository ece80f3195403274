namespace Engine;

/// <summary>Loads and caches assets under one content root. Paths never leave the root.</summary>
public sealed class ContentStore : IDisposable
{
    public readonly string root;
    private readonly Dictionary<string, EngineObject> cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string, string, Asset>> loaders = new(StringComparer.OrdinalIgnoreCase);

    static ContentStore() => BuiltinLoaders.Register();

    public ContentStore(string root) { this.root = Path.GetFullPath(root); }

    /// <summary>Registers the loader of files with an extension (".png", ".wav", ...); it gets the full and the content path.</summary>
    public static void RegisterLoader(string extension, Func<string, string, Asset> load)
    {
        lock (loaders) loaders[extension] = load;
    }

    /// <summary>Finds the content root: the nearest "content" folder with scenes/build.json above the program.</summary>
    public static string? Locate(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (; dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "build.json"))) return c;
        }
        return null;
    }

    /// <summary>The most a content file may hold; anything larger is refused rather than read into memory.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The full path of a content path, or null when it, or where its links lead, would leave <paramref name="under"/> (default: the root).</summary>
    public string? SafePath(string relative, string? under = null) => Refusal(relative, under, out var full) is null ? full : null;

    /// <summary>Why a content path is refused (it leaves the folder, itself or through a symbolic link), or null; <paramref name="full"/> is its full path.</summary>
    internal string? Refusal(string relative, string? under, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0') || Path.IsPathRooted(relative)) return $"is not a path inside {FolderName(under)}";
        var baseDir = BaseDir(under);
        full = Path.GetFullPath(Path.Combine(baseDir, relative));
        if (!Files.IsUnder(full, baseDir) || full == baseDir) return $"leaves {FolderName(under)}";
        return LinkRefusal(full, under);
    }

    private string BaseDir(string? under) => under is null ? root : Path.GetFullPath(Path.Combine(root, under));
    private static string FolderName(string? under) => under is null ? "the content folder" : $"the {under} folder";

    /// <summary>Why a full path inside the folder really lies elsewhere (a symbolic link on the way, the file's own or a folder's), or null.</summary>
    private string? LinkRefusal(string full, string? under)
    {
        var realRoot = Files.RealPath(root);
        var realBase = Files.RealPath(BaseDir(under));
        var real = Files.RealPath(full);
        if (realRoot is null || realBase is null || real is null) return "runs into a loop of symbolic links";
        if (!Files.IsUnder(realBase, realRoot) || !Files.IsUnder(real, realBase)) return $"leads through a symbolic link to {real}, outside {FolderName(under)}";
        return null;
    }

    /// <summary>Throws unless the file is a regular file within the size limit (a missing one passes): a pipe would block the read, a device never end.</summary>
    private void CheckReadable(string full)
    {
        var kind = Files.KindOf(full, out long size);
        if (kind is FileKind.Missing || (kind is FileKind.Regular && size <= MaxFileBytes)) return;
        var why = kind == FileKind.Regular ? $"holds {size} bytes, more than the {MaxFileBytes / (1024 * 1024)} MiB a content file may" : Files.Describe(kind);
        throw new ContentException($"content path '{Rel(full)}' {why}");
    }

    /// <summary>The full path of a content path that stays inside the content folder; throws for one that leaves it
    /// or names a pipe, device, folder or oversized file.</summary>
    public string FullPath(string relative)
    {
        if (Refusal(relative, null, out var full) is string why) throw new ContentException($"content path '{relative}' {why}");
        CheckReadable(full);
        return full;
    }

    public string ScenePath(string sceneName) => FullPath($"scenes/{sceneName}.json");

    /// <summary>Loads an asset by content path, trying the extensions the type can come from. Throws ContentException.</summary>
    public T Load<T>(string path) where T : EngineObject => (T)Load(path, typeof(T));

    public EngineObject Load(string path, Type type)
    {
        // "file#part" names a part of a file: a clip of a model, say
        int hash = path.IndexOf('#');
        if (hash >= 0)
        {
            string file = path[..hash], part = path[(hash + 1)..];
            var container = Load(file, typeof(EngineObject));
            if (container is not IContentParts parts) throw new ContentException($"asset '{file}' has no parts to name with '#{part}'");
            return parts.GetPart(part, type) ?? throw new ContentException($"asset '{file}' has no {type.Name} named '{part}'");
        }
        var full = Find(path, type, null) ?? throw new ContentException($"asset '{path}' ({type.Name}) not found under content/");
        return LoadFile(full, type);
    }

    /// <summary>Like Load, but confined to a sub-folder; returns null when missing, throws when refused.</summary>
    public EngineObject? TryLoadUnder(string folder, string path, Type type)
    {
        var full = Find(path, type, folder);
        if (full is null) return null;
        return LoadFile(full, type);
    }

    /// <summary>The file a content path names (as given, or with an extension the type comes from), or null when there is none.
    /// Throws when the path, or the file found, is refused.</summary>
    private string? Find(string path, Type type, string? under)
    {
        if (Refusal(path, under, out var direct) is string refused) throw new ContentException($"content path '{path}' {refused}");
        var candidates = new List<string>();
        if (Path.HasExtension(direct)) candidates.Add(direct);
        foreach (var ext in ExtensionsFor(type)) candidates.Add(direct + ext);
        foreach (var full in candidates)
        {
            bool folder = full != direct && Directory.Exists(full);
            if (!File.Exists(full) && !folder) continue;
            // the name with its extension may be a link of its own
            if (LinkRefusal(full, under) is string why) throw new ContentException($"content path '{Rel(full)}' {why}");
            CheckReadable(full);
            return full;
        }
        return null;
    }

    private static IEnumerable<string> ExtensionsFor(Type t)
    {
        if (typeof(DataAsset).IsAssignableFrom(t) || t == typeof(Template)) return new[] { ".json" };
        if (t == typeof(TextAsset)) return new[] { ".txt", ".csv", ".json", ".md" };
        lock (loaders) return loaders.Keys.ToArray().Concat(new[] { ".json" });
    }

    // data assets this thread is filling: a reference back to one (a graph that loops) gets the same instance
    [ThreadStatic] private static Dictionary<string, Asset>? filling;

    private EngineObject LoadFile(string full, Type type)
    {
        if (filling is not null && filling.TryGetValue(full, out var open))
        {
            if (!type.IsInstanceOfType(open)) throw new ContentException($"{Rel(full)}: is a {open.GetType().Name}, not a {type.Name}");
            return open;
        }
        lock (cache)
        {
            if (cache.TryGetValue(full, out var hit))
            {
                if (type == typeof(Texture2D) && hit is Sprite hs) return hs.texture;
                if (!type.IsInstanceOfType(hit)) throw new ContentException($"{Rel(full)}: is a {hit.GetType().Name}, not a {type.Name}");
                return hit;
            }
        }
        var rel = Rel(full);
        Asset asset;
        var ext = Path.GetExtension(full);
        if (type == typeof(TextAsset)) asset = new TextAsset { text = TextFiles.Read(full, rel) };
        else if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            filling ??= new Dictionary<string, Asset>();
            try { asset = JsonAssets.Read(this, full, rel, type, a => filling[full] = a); }
            finally { filling.Remove(full); }
        }
        else
        {
            Func<string, string, Asset>? loader;
            lock (loaders) loaders.TryGetValue(ext, out loader);
            if (loader is null) throw new ContentException($"{rel}: no loader for '{ext}' files");
            try { asset = loader(full, rel); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw new ContentException($"{rel}: {e.Message}", e); }
        }
        // a picture loads as a sprite; a texture field takes the sprite's texture
        if (type == typeof(Texture2D) && asset is Sprite sprite)
        {
            sprite.texture.assetPath = sprite.assetPath = rel;
            lock (cache) cache[full] = sprite;
            return sprite.texture;
        }
        if (!type.IsInstanceOfType(asset)) throw new ContentException($"{rel}: is a {asset.GetType().Name}, not a {type.Name}");
        asset.assetPath = rel;
        if (string.IsNullOrEmpty(asset.name)) asset.name = Path.GetFileNameWithoutExtension(full);
        lock (cache) cache[full] = asset;
        return asset;
    }

    public string Rel(string full) => Path.GetRelativePath(root, full).Replace('\\', '/');

    public void Dispose()
    {
        lock (cache)
        {
            foreach (var a in cache.Values) if (a is IDisposable d) d.Dispose(); else if (a is Sprite s) s.texture.Dispose();
            cache.Clear();
        }
    }
}
