namespace Engine;

/// <summary>The quality a machine starts at before anyone has chosen one, from the name its GL driver gives
/// (<see cref="SystemInfo.graphicsDeviceName"/>). A software renderer draws every pixel on the CPU: multisampling and
/// a full-size bloom cost it more than they give.</summary>
public readonly record struct GraphicsDefaults(bool software, int qualityLevel, int antiAliasing, bool cheapBloom)
{
    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "basic render driver" };

    public static bool IsSoftwareRenderer(string? deviceName)
    {
        if (string.IsNullOrWhiteSpace(deviceName)) return false;
        foreach (var n in SoftwareNames)
            if (deviceName.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static GraphicsDefaults For(string? deviceName) => IsSoftwareRenderer(deviceName)
        ? new(true, SoftwareLevel, 0, true)
        : new(false, QualityState.Levels.Length - 1, QualityState.Levels[^1].antiAliasing, false);

    /// <summary>The level a software renderer starts at: the lights a surface takes cost it nothing measurable, the
    /// samples and the bloom's size do.</summary>
    public const int SoftwareLevel = 2;

    public string levelName => QualityState.Levels[qualityLevel].name;
}
