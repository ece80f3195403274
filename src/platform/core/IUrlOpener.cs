namespace Engine;

public interface IUrlOpener { void Open(Uri uri); }

/// <summary>Records the URLs instead of opening them (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> opened = new();
    public void Open(Uri uri) { opened.Add(uri.AbsoluteUri); Log.Info($"Opening URL: {uri.AbsoluteUri}"); }
}
