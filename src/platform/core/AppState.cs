namespace Engine;

public sealed class AppState
{
    public RuntimePlatform platform = RuntimePlatform.Desktop;
    public bool quitRequested;
    public bool isFocused = true;
    public IUrlOpener urlOpener = new RecordingUrlOpener();
    /// <summary>Frames a second to aim for; -1 (or any value up to 0) leaves it to the platform: the display's rate under vertical sync.</summary>
    public int targetFrameRate = -1;
    /// <summary>While set, frames run unpaced: no vertical sync and no frame cap, whatever the settings ask (a benchmark
    /// sets it, so a settings record applied while it runs cannot cap what it measures).</summary>
    public bool unpaced;
    /// <summary>The frame cap the device is to keep: <see cref="targetFrameRate"/>, or none while unpaced.</summary>
    public int effectiveTargetFrameRate => unpaced ? -1 : targetFrameRate;
    /// <summary>Set by the backend when it attaches (<see cref="SystemInfo.graphicsDeviceName"/>).</summary>
    public string graphicsDeviceName = "";
}
