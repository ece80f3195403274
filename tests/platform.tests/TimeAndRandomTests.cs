/*
 * Steps a headless world with a known frame time or seed and checks fixed-step counts and random
 * draws. Recorder.calls is static, so it is cleared before each count.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class TimeAndRandomTests
{
    [Fact]
    public void FixedStepRunsAtFiftyHertzOfScaledTime()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        Recorder.calls.Clear();
        new GameObject("F").AddComponent<Recorder>();
        // Ten frames of 0.1 s make 1 s of scaled time, so a 0.02 s step runs 50 times.
        w.Step(10);
        Assert.Equal(50, Recorder.calls.Count(c => c == "F.FixedUpdate"));
        Time.timeScale = 0;
        Recorder.calls.Clear();
        w.Step(10);
        Assert.Equal(0, Recorder.calls.Count(c => c == "F.FixedUpdate"));
        Assert.Equal(10, Recorder.calls.Count(c => c == "F.Update"));
    }

    [Fact]
    public void DrawsHonourTheirBounds()
    {
        using var w = new HeadlessWorld(seed: 7);
        var ints = Enumerable.Range(0, 20000).Select(_ => Rand.Range(1, 101)).ToList();
        Assert.Equal(1, ints.Min());
        // The upper bound for integers is exclusive: Range(1, 101) tops out at 100.
        Assert.Equal(100, ints.Max());
        var floats = Enumerable.Range(0, 20000).Select(_ => Rand.Range(2f, 3f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 2f, 3f));
        Assert.Equal(5, Rand.Range(5, 5));
        var again = new RandomSource(7);
        var w2 = new RandomSource(7);
        Assert.Equal(again.Range(0, 1000), w2.Range(0, 1000));
    }
}
