/*
 * Drives FrameRunner with a fixed 0.1 s frame and checks when it stops and what it logs about
 * screenshots. One test uses a backend without a window; the other uses LateShots, which queues a
 * request and reports its outcome at EndFrame.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class FrameRunnerTests
{
    [Fact]
    public void TheRunnerStopsAtItsLimitsAndNamesScreenshotsThatNeverCame()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var runner = new FrameRunner(w.world, new HeadlessBackend(0.1f));
        runner.ScreenshotAt("late.png", 30f);
        runner.ScreenshotAt("early.png", 0.25f);
        // 1 s at 0.1 s a frame is ten frames.
        Assert.Equal(10, runner.Run(seconds: 1f));
        Assert.Equal(new[]
        {
            "Screenshot early.png not written: there is no window to capture.",
            "Screenshot late.png not written: its time 30.00s never came, the run stopped at 1.00s.",
        }, w.Messages(LogLevel.Warning));
        // The count goes on across calls: this runs five more frames. The next call runs one
        // although quitting was requested beforehand, giving 16.
        Assert.Equal(15, runner.Run(maxFrames: 15));
        w.world.app.quitRequested = true;
        Assert.Equal(16, runner.Run());
    }

    /// <summary>A window that writes its shots as the frame ends, as a real one does, and fails to write those named bad.png.</summary>
    private sealed class LateShots : IBackend
    {
        private readonly List<(string path, Action<bool>? done)> pending = new();
        public bool HasWindow => true;
        public bool CloseRequested => false;
        public FrameStats LastFrame => default;
        public void Attach(World world, BackendOptions options) { }
        public float BeginFrame(World world) => 0.1f;
        public void EndFrame(World world)
        {
            foreach (var (path, done) in pending) done?.Invoke(path != "bad.png");
            pending.Clear();
        }
        /// <summary>
        /// True means the request was accepted; whether the file was written comes later through
        /// done.
        /// </summary>
        public bool Screenshot(World world, string path, Action<bool>? done = null) { pending.Add((path, done)); return true; }
        public void Dispose() { }
    }

    [Fact]
    public void AScreenshotIsCalledWrittenOnlyOnceItIs()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var runner = new FrameRunner(w.world, new LateShots());
        runner.ScreenshotAt("good.png", 0.2f);
        runner.ScreenshotAt("bad.png", 0.3f);
        runner.Run(seconds: 0.5f);
        // bad.png was accepted but reported as failed, so it must not appear as written.
        Assert.Equal(new[] { "Screenshot written: good.png (at 0.20s)" }, w.Messages(LogLevel.Log).Where(m => m.StartsWith("Screenshot")));
    }
}
