namespace Engine;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>What one quality level sets.</summary>
public readonly record struct QualityLevel(string name, int pixelLightCount, ShadowQuality shadows, ShadowResolution shadowResolution, int antiAliasing);

public static class QualitySettings
{
    private static QualityState S => World.Current.quality;
    /// <summary>A copy of the level names, lowest first.</summary>
    public static string[] names => (string[])S.Names.Clone();
    public static int GetQualityLevel() => S.Level;
    /// <summary>Out of range is clamped with a warning. Without <paramref name="applyExpensiveChanges"/> the multisample
    /// count and the shadow size stay as they are.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => S.SetLevel(index, applyExpensiveChanges);
    public static int vSyncCount { get => S.vSyncCount; set => S.vSyncCount = value; }
    public static int pixelLightCount { get => S.pixelLightCount; set => S.pixelLightCount = value; }
    public static ShadowQuality shadows { get => S.shadows; set => S.shadows = value; }
    public static ShadowResolution shadowResolution { get => S.shadowResolution; set => S.shadowResolution = value; }
    public static int antiAliasing { get => S.antiAliasing; set => S.antiAliasing = value; }
}
