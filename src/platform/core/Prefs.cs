/*
 * Forwards to the current world's preference store, looked up on each call; SetString and
 * DeleteKey change memory only, and Save writes the file.
 */
namespace Engine;

public static class Prefs
{
    private static PrefsStore S => World.Current.prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
