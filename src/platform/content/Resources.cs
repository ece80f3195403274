namespace Engine;

/// <summary>Loads assets by path under content/resources/; a path that leaves that folder is refused.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T), out _);

    /// <summary>Like Load; <paramref name="reported"/> tells a file that is there but was refused or could not be read
    /// (already logged, naming it) from one that is missing.</summary>
    public static T? Load<T>(string path, out bool reported) where T : EngineObject => (T?)Load(path, typeof(T), out reported);

    public static EngineObject? Load(string path, Type type) => Load(path, type, out _);

    public static EngineObject? Load(string path, Type type, out bool reported)
    {
        reported = true;
        var store = World.Current.content;
        if (store.Refusal(path, "resources", out _) is string why)
        {
            Log.Warning($"Resources: refused path '{path}': it {why}.");
            return null;
        }
        try
        {
            var found = store.TryLoadUnder("resources", path, type);
            reported = false;
            return found;
        }
        catch (ContentException e) { Log.Error($"Resources: {e.Message}"); return null; }
        // a file that is there but cannot be opened (no permission, gone between look and read): the game goes on without it
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Resources: resources/{path} could not be read: {e.Message}"); return null; }
    }
}
