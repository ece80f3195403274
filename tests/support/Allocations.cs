using System.Runtime;

namespace TestSupport;

/// <summary>Measures what warm code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>Bytes allocated by each run of a window: the warm-up runs, the measured ones, and the runs set aside
    /// because they showed bytes while the runtime was busy on its own (see <see cref="Measure"/>).</summary>
    public sealed record Result(IReadOnlyList<long> Warmup, IReadOnlyList<long> Measured, IReadOnlyList<long> SetAside)
    {
        /// <summary>True when the code got warm and then allocated nothing in any measured run.</summary>
        public bool Clean => Measured.Count > 0 && Measured.All(b => b == 0);

        public int Runs => Warmup.Count + Measured.Count + SetAside.Count;

        public override string ToString() =>
            $"bytes allocated while warming up: {string.Join(", ", Warmup)}; in each measured window: {string.Join(", ", Measured)}"
            + (SetAside.Count > 0 ? $"; set aside, the runtime compiled or collected meanwhile: {string.Join(", ", SetAside)}" : "");
    }

    /// <summary>Runs <paramref name="window"/> until one run allocates nothing (at most <paramref name="warmup"/>
    /// runs: the runtime may allocate on this thread while it compiles and loads types), then
    /// <paramref name="measured"/> runs more. Warm code must be clean in every one of those, so code that
    /// allocates only in some frames is caught.</summary>
    /// <remarks>The runtime allocates on this thread for itself now and then, and not always at the same frame: when it
    /// compiles a method here (a later tier, or a loop moved to optimized code), and, with other tests' threads running,
    /// kilobytes at a time around collections. A run that shows bytes while this thread compiled or a collection came
    /// is set aside and run again, a few times at most; a run that shows none is clean either way. Tests that measure
    /// run alone (<see cref="Collection"/>), so no other test's thread is at work meanwhile.</remarks>
    public static Result Measure(Action window, int warmup = 4, int measured = 4)
    {
        var warm = new List<long>(warmup);
        var after = new List<long>(measured);
        int retries = measured * 3;
        var aside = new List<long>(retries);
        while (warm.Count < warmup && (warm.Count == 0 || warm[^1] != 0)) warm.Add(Run(window, out _));
        while (after.Count < measured)
        {
            long bytes = Run(window, out bool busy);
            if (busy && bytes != 0 && aside.Count < retries) aside.Add(bytes);
            else after.Add(bytes);
        }
        return new Result(warm, after, aside);
    }

    /// <summary>The name of the xunit collection that runs the measuring tests one at a time, after the others.</summary>
    public const string Collection = "Measures allocations";

    private static long Run(Action window, out bool busy)
    {
        int collections = Collections();
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        busy = Collections() != collections || JitInfo.GetCompiledMethodCount(currentThread: true) != compiled;
        return bytes;
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
}
