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
