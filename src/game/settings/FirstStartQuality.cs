using Engine;

namespace Game;

/// <summary>On a first start (no stored settings record) the record takes the quality that suits the graphics device:
/// a software renderer starts without multisampling. A stored record is never touched.</summary>
public static class FirstStartQuality
{
    private static readonly int[] SampleCounts = { 0, 2, 4, 8 };

    public static void Choose(SettingsData settings, string deviceName, EngineObject? context = null)
    {
        var d = GraphicsDefaults.For(deviceName);
        var name = string.IsNullOrWhiteSpace(deviceName) ? "unknown" : deviceName;
        if (!d.software)
        {
            // a hardware device starts at the scene's own record
            int level = (int)Math.Clamp(MathF.Round(float.IsNaN(settings.qualityIndex) ? 0 : settings.qualityIndex), 0, QualityState.Levels.Length - 1);
            Log.Info($"[SettingsManager] Graphics device '{name}': starting at quality {QualityState.Levels[level].name}.", context);
            return;
        }
        settings.qualityIndex = d.qualityLevel;
        settings.aaLevel = Math.Max(0, Array.IndexOf(SampleCounts, d.antiAliasing));
        Log.Info($"[SettingsManager] Graphics device '{name}' is a software renderer: starting at quality {d.levelName}, without multisampling and with the cheap bloom.", context);
    }

    /// <summary>Whether the bloom draws its cheap form on this device, whatever the record says of bloom itself.</summary>
    public static bool CheapBloom(string deviceName) => GraphicsDefaults.For(deviceName).cheapBloom;
}
