namespace Engine;

/// <summary>Advances every playing director once a frame, after the updates and routines and before the animators pose
/// (the animators phase), so what a timeline plays shows in the same frame's pose.</summary>
public sealed class TimelineSystem : WorldSystem
{
    private readonly List<Director?> playing = new();
    private bool running, holes;

    public static TimelineSystem Of(World world) => world.GetSystem<TimelineSystem>()!;

    public int Count => playing.Count - (holes ? playing.Count(d => d is null) : 0);

    internal void Add(Director d) { if (!playing.Contains(d)) playing.Add(d); }

    internal void Remove(Director d)
    {
        int i = playing.IndexOf(d);
        if (i < 0) return;
        // a director stopped by a signal or an end mid-pass leaves a hole, filled after the pass
        if (running) { playing[i] = null; holes = true; }
        else playing.RemoveAt(i);
    }

    internal void Frame()
    {
        running = true;
        try
        {
            // one started during the pass runs from the next frame
            int n = playing.Count;
            for (int i = 0; i < n; i++)
            {
                var d = playing[i];
                if (d is null || !d.isActiveAndEnabled) continue;
                try { d.Tick(); }
                catch (Exception e) { world.ReportException(e, d, "timeline"); }
            }
        }
        finally
        {
            running = false;
            if (holes) { playing.RemoveAll(static d => d is null); holes = false; }
        }
    }
}
