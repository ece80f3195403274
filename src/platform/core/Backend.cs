namespace Engine;

public sealed class BackendOptions
{
    public int width = 1280, height = 720;
    public string title = "Game";
    public bool fullScreen;
    public bool resizable = true;
    public int targetFrameRate = 60;
    public bool vsync = true;
    /// <summary>Multisample count for the window (0 off); read from the preferences at start (QualityState.StoredMultisampleCount).
    /// <see cref="MachineDefault"/> when none is stored: the window takes what suits its graphics device.</summary>
    public int multisampleCount = 4;
    public const int MachineDefault = -1;
    /// <summary>When above 0, every frame advances 1/N s whatever the real frame time, and the window draws unpaced:
    /// a scripted run, its pictures and its recorded sound come out the same on a slow machine as on a fast one.</summary>
    public int captureFrameRate;
}

/// <summary>What the world runs on: a window with devices, or nothing at all (headless).</summary>
public interface IBackend : IDisposable
{
    bool HasWindow { get; }
    /// <summary>Opens the device side and hooks its systems (drawing, audio output) into the world.</summary>
    void Attach(World world, BackendOptions options);
    /// <summary>Reads devices into world.input.device and the window size into world.screen; returns the real frame time.</summary>
    float BeginFrame(World world);
    /// <summary>Presents the drawn frame.</summary>
    void EndFrame(World world);
    bool CloseRequested { get; }
    /// <summary>Writes the frame as a PNG (during a frame: the frame being drawn, once it is done); false when there is
    /// nothing to capture. Otherwise <paramref name="done"/> hears, once, whether the file was written; a failure is
    /// logged by the backend.</summary>
    bool Screenshot(World world, string path, Action<bool>? done = null);
    /// <summary>What the last frame cost the device side.</summary>
    FrameStats LastFrame { get; }
}

/// <summary>Device-side cost of one frame: drawing (CPU time of the draw phase), presenting, and draw calls; and from
/// the frame's render list, its draws, triangles and vertices, and the passes drawn.</summary>
public readonly record struct FrameStats(double renderMs, double presentMs, int drawCalls, int draws = 0, int triangles = 0, int vertices = 0, int passes = 0);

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
            if (!appliedFull) (windowW, windowH) = (s.width, s.height);
            appliedRequest = s.requestVersion; appliedFull = s.fullScreen;
            (s.width, s.height) = s.TargetSize(windowW, windowH);
            if (!s.fullScreen) (windowW, windowH) = (s.width, s.height);
        }
        return frameTime;
    }
    public void EndFrame(World world) { }
    public bool Screenshot(World world, string path, Action<bool>? done = null) => false;
    public FrameStats LastFrame => default;
    public void Dispose() { }
}
