using Engine;
using TestSupport;

namespace Platform.Tests;

public class BenchPacingTests
{
    /// <summary>What a settings record does when it is applied: v-sync on, 60 frames a second.</summary>
    private sealed class AppliesSettings : Behaviour
    {
        protected internal override void Update() { QualitySettings.vSyncCount = 1; App.targetFrameRate = 60; }
    }

    /// <summary>Records the pacing the device would take at the start of every frame.</summary>
    private sealed class PacingProbe : IBackend
    {
        public readonly List<(int vsync, int cap)> frames = new();
        public bool HasWindow => true;
        public bool CloseRequested => false;
        public FrameStats LastFrame => default;
        public void Attach(World world, BackendOptions options) { }
        public float BeginFrame(World world) { frames.Add((world.quality.effectiveVSyncCount, world.app.effectiveTargetFrameRate)); return 1f / 60f; }
        public void EndFrame(World world) { }
        public bool Screenshot(World world, string path, Action<bool>? done = null) => false;
        public void Dispose() { }
    }

    [Fact]
    public void TheBenchRunsUnpacedWhateverTheSettingsApplyAndLeavesTheirValuesAlone()
    {
        using var w = new HeadlessWorld();
        w.Add<AppliesSettings>("Settings");
        var device = new PacingProbe();
        var runner = new FrameRunner(w.world, device);
        runner.Run(maxFrames: 2);
        Assert.Equal((1, 60), device.frames[^1]);

        device.frames.Clear();
        runner.Bench(20, maxSettleSeconds: 0);
        Assert.Equal(20, device.frames.Count);
        Assert.All(device.frames, f => Assert.Equal((0, -1), f));
        // what the settings asked is still there, and paces the frames again once the bench is over
        Assert.Equal((1, 60), (w.world.quality.vSyncCount, w.world.app.targetFrameRate));
        device.frames.Clear();
        runner.Run(maxFrames: runner.frames + 1);
        Assert.Equal((1, 60), device.frames[0]);
    }
}
