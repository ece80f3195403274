/*
 * Runs a world without a window by returning the same frame time from each BeginFrame. Attach must
 * come first, as it seeds the window size and full-screen state that BeginFrame compares and
 * updates.
 */
namespace Engine;

/// <summary>No window and no devices: a fixed frame time, as fast as the machine runs.</summary>
public sealed class HeadlessBackend : IBackend
{
    public readonly float frameTime;
    public HeadlessBackend(float frameTime = 1f / 60f) { this.frameTime = frameTime; }
    public bool HasWindow => false;
    public bool CloseRequested => false;
    private int appliedRequest, windowW, windowH;
    private bool appliedFull;

    public void Attach(World world, BackendOptions options)
    {
        world.screen.width = windowW = options.width; world.screen.height = windowH = options.height;
        appliedFull = world.screen.fullScreen;
        world.quality.vSyncCount = options.vsync ? 1 : 0;
        world.app.graphicsDeviceName = "Headless";
    }

    public float BeginFrame(World world)
    {
        // no window: the size asked is the size there is at once
        var s = world.screen;
        if (s.requestVersion != appliedRequest || s.fullScreen != appliedFull)
        {
            // Before a switch to full screen, the current windowed size is saved, so TargetSize
            // still receives it when full screen ends.
            if (!appliedFull) (windowW, windowH) = (s.width, s.height);
            appliedRequest = s.requestVersion; appliedFull = s.fullScreen;
            (s.width, s.height) = s.TargetSize(windowW, windowH);
            if (!s.fullScreen) (windowW, windowH) = (s.width, s.height);
        }
        return frameTime;
    }
    public void EndFrame(World world) { }
    /// <summary>
    /// Returns false as there is no image to capture, and done is not called.
    /// </summary>
    public bool Screenshot(World world, string path, Action<bool>? done = null) => false;
    public FrameStats LastFrame => default;
    public void Dispose() { }
}
