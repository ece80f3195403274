using System.Diagnostics;

namespace Engine;

/// <summary>The outer loop every run shares (the window, headless runs, the benchmark): one frame is the backend's
/// begin, the world's step, screenshots due, and the backend's end.</summary>
public sealed class FrameRunner
{
    public readonly World world;
    public readonly IBackend backend;
    private readonly List<(string file, float at)> shots = new();
    public int frames { get; private set; }
    /// <summary>Wall time of the last frame's world step (the frame's logic, and its drawing in a window).</summary>
    public double lastStepMs { get; private set; }

    public FrameRunner(World world, IBackend backend) { this.world = world; this.backend = backend; }

    /// <summary>Asks for a PNG of the first frame at or after <paramref name="at"/> seconds of real time.</summary>
    public void ScreenshotAt(string file, float at)
    {
        int i = shots.Count;
        while (i > 0 && shots[i - 1].at > at) i--;
        shots.Insert(i, (file, at));
    }

    public void RunFrame()
    {
        float dt = backend.BeginFrame(world);
        long t0 = Stopwatch.GetTimestamp();
        world.Step(dt);
        lastStepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (shots.Count > 0) TakeDueShots();
        backend.EndFrame(world);
        frames++;
    }

    private void TakeDueShots()
    {
        double now = world.time.realtimeSinceStartup;
        while (shots.Count > 0 && now >= shots[0].at)
        {
            var (file, _) = shots[0];
            shots.RemoveAt(0);
            // inside the frame: the backend captures it once everything, the immediate GUI included, is drawn, so
            // whether the file was written is known only then
            if (!backend.Screenshot(world, file, written => { if (written) world.log.Write(LogLevel.Log, $"Screenshot written: {file} (at {now:0.00}s)", null, world.time); }))
                world.log.Write(LogLevel.Warning, $"Screenshot {file} not written: there is no window to capture.", null, world.time);
        }
    }

    /// <summary>Runs frames until quit, window close, or the given limits; returns the frames run.</summary>
    public int Run(float? seconds = null, int? maxFrames = null)
    {
        while (true)
        {
            RunFrame();
            if (world.app.quitRequested || backend.CloseRequested) break;
            if (seconds is float s && world.time.realtimeSinceStartup >= s) break;
            if (maxFrames is int n && frames >= n) break;
        }
        foreach (var (file, at) in shots)
            world.log.Write(LogLevel.Warning, $"Screenshot {file} not written: its time {at:0.00}s never came, the run stopped at {world.time.realtimeSinceStartup:0.00}s.", null, world.time);
        shots.Clear();
        return frames;
    }

    public sealed record BenchResult(string build, int settleFrames, double settleSeconds, int frames, double seconds,
        Percentiles frame, Percentiles render, Percentiles present, Percentiles logic, bool physics, double drawCalls, long allocatedBytes)
    {
        /// <summary>Per frame, from the render list: draws, triangles, vertices and passes (headless: the last frame's list, not drawn).</summary>
        public (double draws, double triangles, double vertices, double passes) list { get; init; }
        /// <summary>The same render lists replayed through plain calls, frame by frame beside the game's; null without a window.</summary>
        public Percentiles? bare { get; init; }
        /// <summary>The game's frame over the bare replay's, at the median.</summary>
        public double? gameOverBare => bare is { p50: > 0 } b ? frame.p50 / b.p50 : null;
        public double fps => frames / Math.Max(seconds, 1e-9);
        /// <summary>Rounded up, so that any allocation at all shows.</summary>
        public long allocatedPerFrame => frames == 0 ? 0 : (allocatedBytes + frames - 1) / frames;
    }

    public sealed record Percentiles(double p50, double p95, double p99, double max)
    {
        /// <summary>Nearest-rank percentiles.</summary>
        public static Percentiles Of(double[] values, int count)
        {
            if (count == 0) return new Percentiles(0, 0, 0, 0);
            var s = values.AsSpan(0, count).ToArray(); Array.Sort(s);
            double P(double p) => s[Math.Clamp((int)Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1)];
            return new Percentiles(P(50), P(95), P(99), s[^1]);
        }
    }

#if DEBUG
    public const string Build = "Debug";
#else
    public const string Build = "Release";
#endif

    /// <summary>Runs uncapped until the code is warm (tiered compilation done), then measures <paramref name="count"/> frames:
    /// wall time, the backend's draw and present time, the world step without drawing, and managed allocation over all threads.
    /// An input script plays during the measured frames only: its times (and the probes') count from the first of them.</summary>
    public BenchResult Bench(int count, TextWriter? output = null, double maxSettleSeconds = 30)
    {
        // the settings keep their values; the device just does not pace the frames while this runs
        bool keepUnpaced = world.app.unpaced;
        world.app.unpaced = true;
        var script = world.inputScript;
        try
        {
            var probes = world.GetSystem<ProbeSystem>();
            world.inputScript = null;
            if (probes is not null) probes.held = true;
            var (settleFrames, settleSeconds) = Settle(maxSettleSeconds);
            world.inputScript = script;
            double measureStart = world.time.realtimeSinceStartup;
            if (script is not null) script.origin = measureStart;
            if (probes is not null) { probes.origin = measureStart; probes.held = false; }
            output?.WriteLine($"bench: {Build} build, scene '{world.scenes.activeScene.name}', {(backend.HasWindow ? "window" : "headless")}, {world.screen.width}x{world.screen.height}, settled after {settleFrames} frames ({settleSeconds:0.0} s)");
            var frame = new double[count]; var render = new double[count]; var present = new double[count]; var logic = new double[count];
            var replay = backend as IBareReplay;
            var bare = replay is null ? null : new double[count];
            if (replay is not null) WarmBare(replay, maxSettleSeconds);
            double calls = 0, draws = 0, triangles = 0, vertices = 0, passes = 0;
            long deformed = 0, leftAlone = 0;
            var skinning = world.GetSystem<SkinningSystem>();
            int n = 0;
            long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            for (; n < count && !backend.CloseRequested && !world.app.quitRequested; n++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RunFrame();
                frame[n] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var st = backend.LastFrame;
                render[n] = st.renderMs; present[n] = st.presentMs; calls += st.drawCalls;
                draws += st.draws; triangles += st.triangles; vertices += st.vertices; passes += st.passes;
                // the draw phase runs inside the step: what is left is game logic (and physics, when there are bodies)
                logic[n] = Math.Max(0, lastStepMs - st.renderMs);
                // the same draws through plain calls, right after: both meet the same load on the machine
                if (bare is not null) bare[n] = replay!.ReplayBare(world);
                if (skinning is not null) { deformed += skinning.rebuiltLastFrame; leftAlone += skinning.culledLastFrame; }
            }
            double secs = Stopwatch.GetElapsedTime(start).TotalSeconds;
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
            var r = new BenchResult(Build, settleFrames, settleSeconds, n, secs, Percentiles.Of(frame, n), Percentiles.Of(render, n),
                Percentiles.Of(present, n), Percentiles.Of(logic, n), PhysicsSystem.Of(world).BodyCount > 0, n == 0 ? 0 : calls / n, allocated)
            {
                list = ListCounts(n, draws, triangles, vertices, passes),
                bare = bare is null ? null : Percentiles.Of(bare, n),
            };
            if (output is not null)
            {
                Print(r, output);
                if (ToggleBench.Run(world, 1000) is { } t)
                    output.WriteLine($"bench: toggle us p50 {t.p50Us:0.0}  p99 {t.p99Us:0.0} (SetActive off and on of '{t.path}' among {t.objects} objects, and the UI and physics refresh, {t.rounds} rounds, {t.allocatedBytes} B allocated)");
                if (skinning is not null && n > 0)
                    output.WriteLine($"bench: skinned meshes a frame: {deformed / (double)n:0.00} deformed, {leftAlone / (double)n:0.00} unseen, of {skinning.count}");
            }
            return r;
        }
        finally { world.app.unpaced = keepUnpaced; world.inputScript = script; }
    }

    /// <summary>The render list's counts a frame; headless, where nothing is drawn, those of the last frame's list, built now.</summary>
    private (double, double, double, double) ListCounts(int n, double draws, double triangles, double vertices, double passes)
    {
        if (backend.HasWindow) return n == 0 ? default : (draws / n, triangles / n, vertices / n, passes / n);
        var f = world.render.frame;
        f.Build(world, world.screen.width, world.screen.height);
        return (f.draws, f.triangles, f.vertices, f.passes);
    }

    /// <summary>The replay's first frames make its shader and compile its code, as the settling did for the game's:
    /// at least 60 of them, then until no method has been compiled for a whole second.</summary>
    private void WarmBare(IBareReplay replay, double maxSeconds)
    {
        var clock = Stopwatch.StartNew();
        long lastCount = -1;
        double lastChange = 0;
        for (int n = 0; clock.Elapsed.TotalSeconds < maxSeconds; n++)
        {
            replay.ReplayBare(world);
            double now = clock.Elapsed.TotalSeconds;
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (compiled != lastCount) { lastCount = compiled; lastChange = now; }
            if (n >= 60 && now - lastChange >= 1) break;
        }
    }

    // a scene's opening moments (a companion walking up, a fade) happen once: they are over before the frames are measured
    public const float SettleGameSeconds = 10f;

    /// <summary>At least 120 frames, 2 s and <see cref="SettleGameSeconds"/> of game time; then until no method has been
    /// compiled for a whole second.</summary>
    private (int frames, double seconds) Settle(double maxSeconds)
    {
        var clock = Stopwatch.StartNew();
        int n = 0;
        long lastCount = -1;
        double lastChange = 0;
        while (!backend.CloseRequested && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            RunFrame();
            n++;
            double now = clock.Elapsed.TotalSeconds;
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (compiled != lastCount) { lastCount = compiled; lastChange = now; }
            if (n >= 120 && now >= 2 && world.time.unscaledTime >= SettleGameSeconds && now - lastChange >= 1) break;
        }
        return (n, clock.Elapsed.TotalSeconds);
    }

    private static long LiveHeapBytes()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private void Print(BenchResult r, TextWriter o)
    {
        bool window = backend.HasWindow;
        o.WriteLine($"bench: {r.frames} frames in {r.seconds:0.00} s, {r.fps:0.0} fps{(window ? $", {r.drawCalls:0} draw calls a frame" : " (frame logic only, nothing drawn)")}");
        o.WriteLine($"bench: frame ms   {Row(r.frame)}");
        if (window)
        {
            o.WriteLine($"bench: render ms  {Row(r.render)}");
            o.WriteLine($"bench: present ms {Row(r.present)}");
        }
        var (d, t, v, p) = r.list;
        o.WriteLine($"bench: draws {d:0} triangles {t:0} vertices {v:0} passes {p:0}"
            + (window ? "" : $" (the last frame's render list, of {world.render.renderers.Count} renderers enabled; not drawn)"));
        if (r.bare is { } bare)
        {
            o.WriteLine($"bench: bare ms    {Row(bare)} (the same render lists through plain calls)");
            o.WriteLine($"bench: game/bare {r.gameOverBare ?? 0:0.00}");
        }
        o.WriteLine($"bench: {(r.physics ? "logic+physics" : "logic")} ms p50 {r.logic.p50:0.000}  p99 {r.logic.p99:0.000} (the world step without drawing)");
        o.WriteLine($"allocated: {r.allocatedPerFrame} B/frame ({r.allocatedBytes} B over {r.frames} frames)");
        // what stays alive once the frames are over: decoded sounds and textures of scenes gone show here
        o.WriteLine($"bench: heap MB {LiveHeapBytes() / (1024.0 * 1024.0):0.0} (live managed memory after a full collection, scene '{world.scenes.activeScene.name}')");
        static string Row(Percentiles p) => $"p50 {p.p50:0.000}  p95 {p.p95:0.000}  p99 {p.p99:0.000}  max {p.max:0.000}";
    }
}
