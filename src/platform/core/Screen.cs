using System.Globalization;

namespace Engine;

/// <summary>A display mode: size in pixels and refresh rate in hertz.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width} x {height} @ {refreshRate}Hz");
}

public static class Screen
{
    private static ScreenState S => World.Current.screen;
    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    public static float dpi => S.dpi;
    /// <summary>Window pixels free of notches and bars, origin top-left, y down.</summary>
    public static Rect safeArea => S.deviceSafeArea ?? SafeArea.Simulated(S.width, S.height, World.Current.app.platform);
    public static Resolution currentResolution => S.currentResolution;
    /// <summary>A copy: changing it changes nothing.</summary>
    public static Resolution[] resolutions => (Resolution[])S.resolutions.Clone();
    /// <summary>Applied at the start of the next frame; <see cref="width"/> and <see cref="height"/> follow then.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
}
