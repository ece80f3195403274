namespace Engine;

public sealed class AppState
{
    public RuntimePlatform platform = RuntimePlatform.Desktop;
    public bool quitRequested;
    public bool isFocused = true;
    public IUrlOpener urlOpener = new RecordingUrlOpener();
    /// <summary>Frames a second to aim for; -1 (or any value up to 0) leaves it to the platform: the display's rate under vertical sync.</summary>
    public int targetFrameRate = -1;
}
