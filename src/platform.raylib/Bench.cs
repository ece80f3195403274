/*
 * Runs a world for a number of frames without a frame cap and reports how long they took. Run
 * drives the normal begin, step and end sequence, collects the whole frame's time along with the
 * backend's render and present times, and passes each list to Of for its percentiles. The world's
 * frame cap and vsync settings are changed only for the duration of the run.
 */
using System.Diagnostics;

namespace Engine.RaylibBackend;

/// <summary>Frame timings of a world already in a scene: N frames uncapped, then fps and percentiles.</summary>
public static class Bench
{
    public sealed record Result(int frames, double seconds, double fps, Stats frame, Stats render, Stats present, double avgDrawCalls);
    public sealed record Stats(double p50, double p95, double p99, double max);

    public static Result Run(RaylibBackend backend, World world, int frames, TextWriter? output = null)
    {
        int keepFps = world.app.targetFrameRate, keepVsync = world.app.vSyncCount;
        // The cap and vsync would otherwise set the measured times. The finally block puts the old
        // values back even if a frame throws.
        world.app.targetFrameRate = -1; world.app.vSyncCount = 0;
        var frame = new List<double>(frames); var render = new List<double>(frames); var present = new List<double>(frames);
        double calls = 0;
        var total = Stopwatch.StartNew();
        try
        {
            // A close request ends the run early, so later figures use the number of frames
            // actually measured, not the number asked for.
            for (int i = 0; i < frames && !backend.CloseRequested; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                float dt = backend.BeginFrame(world);
                world.Step(dt);
                backend.EndFrame(world);
                frame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                render.Add(backend.lastRenderMs);
                present.Add(backend.lastPresentMs);
                calls += backend.lastDrawCalls;
            }
        }
        finally { world.app.targetFrameRate = keepFps; world.app.vSyncCount = keepVsync; }
        double secs = total.Elapsed.TotalSeconds;
        int n = frame.Count;
        // The guards keep a run with no frames from dividing by zero; its averages and percentiles
        // come out as 0.
        var r = new Result(n, secs, n / Math.Max(secs, 1e-9), Of(frame), Of(render), Of(present), n == 0 ? 0 : calls / n);
        output?.WriteLine($"bench: {r.frames} frames in {r.seconds:0.00} s, {r.fps:0.0} fps, {r.avgDrawCalls:0} draw calls a frame");
        output?.WriteLine($"bench: frame ms   p50 {r.frame.p50:0.00}  p95 {r.frame.p95:0.00}  p99 {r.frame.p99:0.00}  max {r.frame.max:0.00}");
        output?.WriteLine($"bench: render ms  p50 {r.render.p50:0.00}  p95 {r.render.p95:0.00}  p99 {r.render.p99:0.00}  max {r.render.max:0.00}");
        output?.WriteLine($"bench: present ms p50 {r.present.p50:0.00}  p95 {r.present.p95:0.00}  p99 {r.present.p99:0.00}  max {r.present.max:0.00}");
        return r;
    }

    /// <summary>Nearest-rank percentiles.</summary>
    public static Stats Of(List<double> values)
    {
        if (values.Count == 0) return new Stats(0, 0, 0, 0);
        var s = values.ToArray(); Array.Sort(s);
        // With 10 values, p50 takes index ceil(5) - 1 = 4, the fifth smallest, and p95 takes
        // ceil(9.5) - 1 = 9, the largest.
        double P(double p) => s[Math.Clamp((int)Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1)];
        return new Stats(P(50), P(95), P(99), s[^1]);
    }
}
