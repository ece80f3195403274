namespace Engine;

/// <summary>What the machine the current world runs on reports.</summary>
public static class SystemInfo
{
    /// <summary>The GL driver's renderer name (GL_RENDERER) in a window, "Headless" without one, empty before a device is attached.</summary>
    public static string graphicsDeviceName => World.Current.app.graphicsDeviceName;
}
