namespace TestSupport;

/// <summary>Measures what warm code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>Bytes allocated by each run of a window: the warm-up runs, then the measured ones.</summary>
    public sealed record Result(IReadOnlyList<long> Warmup, IReadOnlyList<long> Measured)
    {
        /// <summary>True when the code got warm and then allocated nothing in any measured run.</summary>
        public bool Clean => Measured.Count > 0 && Measured.All(b => b == 0);

        public int Runs => Warmup.Count + Measured.Count;

        public override string ToString() =>
            $"bytes allocated while warming up: {string.Join(", ", Warmup)}; in each measured window: {string.Join(", ", Measured)}";
    }

    /// <summary>Runs <paramref name="window"/> until one run allocates nothing (at most <paramref name="warmup"/>
    /// runs: the runtime may allocate on this thread while it compiles and loads types), then
    /// <paramref name="measured"/> runs more. Warm code must be clean in every one of those, so code that
    /// allocates only in some frames is caught.</summary>
    public static Result Measure(Action window, int warmup = 4, int measured = 4)
    {
        var warm = new List<long>();
        while (warm.Count < warmup && (warm.Count == 0 || warm[^1] != 0)) warm.Add(Run(window));
        var after = new List<long>();
        for (int i = 0; i < measured; i++) after.Add(Run(window));
        return new Result(warm, after);
    }

    private static long Run(Action window)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
