using System.Diagnostics;

namespace Engine;

/// <summary>Wall time of every frame from a scene switch or background load until the new scene has run a second or so,
/// for the log line a window run prints after each load: "load: frames N p99 X ms worst Y ms over50 K". Frames are
/// timed from the end of one frame's scene loads to the next, so each millisecond of the run counts once.</summary>
internal sealed class LoadTimer
{
    /// <summary>Frames of the new scene that still count as its switching in (first uploads, first physics).</summary>
    public const int TailFrames = 10;
    public const double SlowFrameMs = 50;

    private readonly List<double> frames = new(256);
    private long last;
    private int tail = -1, switchFrame = -1;

    public LoadTimer(long lastFrameEnd) { last = lastFrameEnd; }

    public string target = "";

    /// <summary>Times the frame that ends now; true once the switch's tail is over.</summary>
    public bool Tick(long now, bool loading)
    {
        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
        if (loading) { tail = -1; return false; }
        if (tail < 0) tail = TailFrames;
        return --tail <= 0;
    }

    /// <summary>A scene has switched in: its own first frames count from here.</summary>
    public void Switched(string scene) { target = scene; tail = TailFrames; switchFrame = frames.Count; }

    public string Line()
    {
        var s = frames.ToArray();
        Array.Sort(s);
        int over = 0;
        foreach (var f in s) if (f > SlowFrameMs) over++;
        double P(double q) => s.Length == 0 ? 0 : s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
        double p99 = P(0.99);
        double worst = s.Length == 0 ? 0 : s[^1];
        // the switch frame is the one ticked right after Switched
        string at = switchFrame >= 0 && switchFrame + 1 < frames.Count ? $"; switch {frames[switchFrame]:0.0} ms, first frame {frames[switchFrame + 1]:0.0} ms" : "";
        return $"load: frames {s.Length} p99 {p99:0.0} ms worst {worst:0.0} ms over50 {over} (into '{target}'; p50 {P(0.5):0.0} ms{at})";
    }
}
