/*
 * Holds no values itself: each property reads and writes the settings object owned by the current
 * world's RenderWorld.
 */
namespace Engine;

/// <summary>Ambient light and fog of the current world.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on every access, so after World.Current changes the same property reaches the
    /// other world's values.
    /// </summary>
    private static RenderSettingsState S => RenderWorld.Current.settings;
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
}
