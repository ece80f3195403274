using TestSupport;

namespace Platform.Tests;

/// <summary>The zero-allocation tests lean on this measure: it must see allocations that come only now and then.</summary>
[Collection(Allocations.Collection)]
public class AllocationsTests
{
    [Theory]
    [InlineData(1, true)]      // only the first run allocates: warming up
    [InlineData(3, true)]
    [InlineData(-2, false)]    // every other run, after a clean one
    [InlineData(-5, false)]    // once in a while, late
    [InlineData(-1, false)]    // every run
    public void OnlyCodeCleanInEveryMeasuredRunPasses(int pattern, bool clean)
    {
        // pattern n > 0: the first n runs allocate; n < 0: every |n|-th run does, from the |n|-th on
        int run = 0;
        var result = Allocations.Measure(() =>
        {
            run++;
            bool allocates = pattern > 0 ? run <= pattern : run % -pattern == 0;
            if (allocates) GC.KeepAlive(new byte[64]);
        }, warmup: 4, measured: 4);
        Assert.True(result.Clean == clean, result.ToString());
        Assert.All(result.Warmup.Take(result.Warmup.Count - 1), b => Assert.True(b > 0)); // warming stops at the first clean run
    }
}
