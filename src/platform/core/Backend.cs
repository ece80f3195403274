namespace Engine;

public sealed class BackendOptions
{
    public int width = 1280, height = 720;
    public string title = "Game";
    public bool fullScreen;
    public bool resizable = true;
    public int targetFrameRate = 60;
    public bool vsync = true;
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
    /// <summary>Writes the last presented frame as a PNG; false when there is nothing to capture.</summary>
    bool Screenshot(World world, string path);
}

/// <summary>No window and no devices: a fixed frame time, as fast as the machine runs.</summary>
public sealed class HeadlessBackend : IBackend
{
    public readonly float frameTime;
    public HeadlessBackend(float frameTime = 1f / 60f) { this.frameTime = frameTime; }
    public bool HasWindow => false;
    public bool CloseRequested => false;
    public void Attach(World world, BackendOptions options) { world.screen.width = options.width; world.screen.height = options.height; }
    public float BeginFrame(World world) => frameTime;
    public void EndFrame(World world) { }
    public bool Screenshot(World world, string path) => false;
    public void Dispose() { }
}
