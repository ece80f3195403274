namespace Engine;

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
