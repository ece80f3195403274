using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>The preference store: string keys to string values in one JSON file, written atomically.
/// A file that cannot be read is moved aside, never saved over: it is what the player had.</summary>
public sealed class PrefsStore
{
    /// <summary>Preferences are a handful of short strings; a file much larger than this is not one.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public readonly string? path;
    /// <summary>Set when something we could not read is still at <see cref="path"/>: saving would destroy it.</summary>
    public readonly bool saveBlocked;

    public PrefsStore(string? path)
    {
        this.path = path;
        if (path is null) return;
        var kind = Files.KindOf(path, out long size);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            saveBlocked = true;
            Log.Warning($"Preferences at {path} {Files.Describe(kind)}; starting with none, and they will not be saved.");
            return;
        }
        var why = size > MaxFileBytes ? $"{size} bytes, more than preferences ever take" : Read(path);
        if (why is null) return;
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            Log.Warning($"Preferences at {path} could not be read ({why}); moved it to {aside} and started with none.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            saveBlocked = true;
            Log.Error($"Preferences at {path} could not be read ({why}) nor moved to {aside} ({e.Message}); starting with none, and they will not be saved over it.");
        }
    }

    /// <summary>Reads the file into the store; returns why it could not, or null.</summary>
    private string? Read(string file)
    {
        try
        {
            // from bytes, so text that is not UTF-8 is an error instead of silently replaced characters
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(file);
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            if (d is null) return "it holds null, not an object of strings";
            foreach (var kv in d) values[kv.Key] = kv.Value;
            return null;
        }
        catch (JsonException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>A free name beside the file, e.g. prefs.json.bad-20261223T071500Z.</summary>
    private static string AsideName(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = $"{file}.bad-{stamp}";
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{file}.bad-{stamp}-{n}";
        return name;
    }

    /// <summary>Why preferences could not be kept at <paramref name="file"/> (a folder, a pipe, a place that cannot be written), or null.
    /// Looks without changing anything: no folder is made, the file is not opened.</summary>
    public static string? Problem(string file)
    {
        if (string.IsNullOrWhiteSpace(file)) return "no file name given";
        if (file.Contains('\0')) return "the name holds a NUL character";
        if (file.EndsWith(Path.DirectorySeparatorChar) || file.EndsWith(Path.AltDirectorySeparatorChar)) return "names a folder, not a file";
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        var kind = Files.KindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Regular)) return Files.Describe(kind);
        // saving writes a temporary file beside it and renames it over: the folder must take new files
        var dir = Path.GetDirectoryName(full);
        while (dir is not null && Files.KindOf(dir) == FileKind.Missing && !IsDanglingLink(dir)) dir = Path.GetDirectoryName(dir);
        if (dir is null) return "there is no folder to write it in";
        var dirKind = Files.KindOf(dir);
        if (dirKind != FileKind.Folder) return $"{dir} {dirKind switch { FileKind.Missing => "cannot be reached", FileKind.Regular => "is a file, not a folder", _ => Files.Describe(dirKind) }}";
        try
        {
            using var probe = new FileStream(Path.Combine(dir, $".prefs-probe-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the folder {dir} cannot be written ({e.Message})"; }
        return null;
    }

    private static bool IsDanglingLink(string p)
    {
        try { return new FileInfo(p).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The user's configuration folder for this game.</summary>
    public static string DefaultPath(string game)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir)) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, game, "prefs.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Writes a temporary file, flushes it to disk, then renames it over the old one, so a crash or power cut never leaves half a file.</summary>
    // readable by hand: a JSON record stored as a value keeps its quotes as \" rather than \u0022
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public void Save()
    {
        if (path is null) return;
        if (saveBlocked) { Log.Error($"Preferences not saved: {path} holds a file that could not be read, and saving would destroy it."); return; }
        // one temporary name per process: two games saving the same file must not take each other's
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // whatever is at the temporary name is ours from an earlier failed save; opening a pipe there would block
            if (File.Exists(tmp)) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, values, WriteOptions);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences could not be saved to {path}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception ce) when (ce is IOException or UnauthorizedAccessException) { Log.Error($"The temporary file {tmp} could not be removed: {ce.Message}"); }
        }
    }
}
