/*
 * Runs a headless world's clock up to hours or days of play and checks that it still keeps time
 * there. Advance covers the distance in large steps, then each test goes back to ordinary frames
 * and counts what they add up to.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class LongPlayClockTests
{
    /// <summary>Jumps the clock ahead in big exact steps, as a long play would have run it.</summary>
    private static void Advance(HeadlessWorld w, double seconds, float step)
    {
        float keep = w.world.time.maximumDeltaTime;
        // Raised for the jump so that a step of 3750 s is not cut short, and put back afterwards.
        w.world.time.maximumDeltaTime = step;
        for (double done = 0; done < seconds;)
        {
            // The last step takes only the remainder: 599998 in steps of 3750 is 159 full ones and
            // one of 3748.
            float s = (float)Math.Min(step, seconds - done);
            w.world.Step(s);
            done += s;
        }
        w.world.time.maximumDeltaTime = keep;
    }

    // 4.5 hours (a float clock drifts to 57 frames a game second there), 6 days, and past where a float stops
    [Theory]
    [InlineData(16384.0, 64f)]
    [InlineData(518400.0, 3600f)]
    [InlineData(600000.0, 3750f)]
    public void AfterLongPlayASecondOfFramesIsStillASecond(double start, float step)
    {
        using var w = new HeadlessWorld();
        var c = w.Add<ClockWatcher>("watcher");
        Advance(w, start, step);
        var t = w.world.time;
        Assert.Equal(start, t.time);
        Assert.Equal(start, t.unscaledTime);
        Assert.Equal(start, t.realtimeSinceStartup);

        c.Begin();
        w.Step(60);
        Assert.Equal(1.0, t.time - start, 1e-6);
        Assert.Equal(1.0, t.realtimeSinceStartup - start, 1e-6);
        Assert.InRange(c.fixedSteps, 49, 51);
        Assert.InRange(c.routineFrames, 29, 31);
        Assert.Equal(1, c.invoked);
    }

    [Fact]
    public void AHeadlessRunPastWhereAFloatClockStopsEnds()
    {
        using var w = new HeadlessWorld();
        Advance(w, 599_998, 3750f);
        var runner = new FrameRunner(w.world, new HeadlessBackend(1f / 60f));
        int frames = runner.Run(seconds: 600_000f, maxFrames: 1000);
        // Two seconds are left at 1/60 s a frame, so 120 frames; a stuck clock would run on to the
        // cap.
        Assert.InRange(frames, 119, 121);
        Assert.True(w.world.time.realtimeSinceStartup >= 600_000);
    }
}
