namespace Engine;

/// <summary>The window of one world: its size now, full screen or not, the resolution asked for, and the monitor it is on.
/// Scripts ask; the backend applies the request at the start of the next frame and reports the size it got.</summary>
public sealed class ScreenState
{
    /// <summary>The drawable size now, written by the backend.</summary>
    public int width = 1280, height = 720;
    public bool fullScreen;
    public float dpi = 96;
    /// <summary>The safe area as the device reports it; null: the whole screen, or a simulated phone's (<see cref="SafeArea"/>).</summary>
    public Rect? deviceSafeArea;
    /// <summary>The size asked by <see cref="SetResolution"/>; 0 until something asks. Kept across full screen and back.</summary>
    public int requestedWidth, requestedHeight;
    /// <summary>Bumped by each request, so the backend applies a request once even when it asks for the size there is.</summary>
    public int requestVersion;
    private Resolution monitor = new(1920, 1080, 60);
    private Resolution[] modes = Modes(new Resolution(1920, 1080, 60));

    /// <summary>The monitor's own mode.</summary>
    public Resolution currentResolution => monitor;
    /// <summary>Modes the monitor can show, smallest first, its own last.</summary>
    public Resolution[] resolutions => modes;

    public const int MaxSide = 16384;

    /// <summary>Set by the backend when it finds the monitor (again); the mode list follows.</summary>
    public void SetMonitor(int w, int h, int refreshRate)
    {
        var m = new Resolution(Math.Max(1, w), Math.Max(1, h), refreshRate > 0 ? refreshRate : 60);
        if (m == monitor) return;
        monitor = m;
        modes = Modes(m);
    }

    /// <summary>Asks for a window size and mode. A side of 0 or less is refused (the size stays), a side past
    /// <see cref="MaxSide"/> is clamped; the full-screen switch applies either way.</summary>
    public void SetResolution(int w, int h, bool full)
    {
        fullScreen = full;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"Screen.SetResolution({w}, {h}): a side of 0 or less is not a size; the size stays {width}x{height}.");
            return;
        }
        if (w > MaxSide || h > MaxSide)
        {
            Log.Warning($"Screen.SetResolution({w}, {h}): sides are at most {MaxSide}; using {Math.Min(w, MaxSide)}x{Math.Min(h, MaxSide)}.");
            w = Math.Min(w, MaxSide); h = Math.Min(h, MaxSide);
        }
        requestedWidth = w; requestedHeight = h;
        requestVersion++;
    }

    /// <summary>The size the window should take: in full screen the asked size, else the monitor's; in a window the
    /// asked size (or <paramref name="windowW"/> x <paramref name="windowH"/> when none was asked), shrunk to the monitor.</summary>
    public (int w, int h) TargetSize(int windowW, int windowH)
    {
        bool asked = requestedWidth > 0 && requestedHeight > 0;
        if (fullScreen) return asked ? (requestedWidth, requestedHeight) : (monitor.width, monitor.height);
        int w = asked ? requestedWidth : windowW, h = asked ? requestedHeight : windowH;
        return (Math.Clamp(w, 1, monitor.width), Math.Clamp(h, 1, monitor.height));
    }

    private static readonly (int w, int h)[] Common =
    {
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050),
        (1920, 1080), (1920, 1200), (2560, 1440), (2560, 1600), (3840, 2160),
    };

    /// <summary>The usual modes that fit the monitor, then the monitor's own (Raylib does not list a monitor's modes).</summary>
    public static Resolution[] Modes(Resolution monitor)
    {
        var list = new List<Resolution>();
        foreach (var (w, h) in Common)
            if (w <= monitor.width && h <= monitor.height && (w, h) != (monitor.width, monitor.height)) list.Add(new Resolution(w, h, monitor.refreshRate));
        list.Add(monitor);
        return list.ToArray();
    }
}
