using System.Text.Json;

namespace Engine;

/// <summary>The preference store: string keys to string values in one JSON file, written atomically.</summary>
public sealed class PrefsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public readonly string? path;

    public PrefsStore(string? path)
    {
        this.path = path;
        if (path is null || !File.Exists(path)) return;
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (d is not null) foreach (var kv in d) values[kv.Key] = kv.Value;
        }
        catch (Exception e) { Log.Warning($"Preferences at {path} could not be read ({e.Message}); starting with none."); }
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

    /// <summary>Writes a temporary file, then renames it over the old one, so a crash never leaves half a file.</summary>
    public void Save()
    {
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) { Log.Error($"Preferences could not be saved to {path}: {e.Message}"); }
    }
}

public static class Prefs
{
    private static PrefsStore S => World.Current.prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
