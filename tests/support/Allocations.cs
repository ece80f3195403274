namespace TestSupport;

/// <summary>Measures what warm code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>Runs <paramref name="window"/> up to <paramref name="tries"/> times and returns the bytes each run
    /// allocated, stopping at the first that allocated nothing. The runtime may allocate once on this thread while it
    /// finishes compiling; code that allocates does so in every window, so a last entry of 0 is the test.</summary>
    public static List<long> UntilClean(Action window, int tries = 4)
    {
        var windows = new List<long>();
        while (windows.Count < tries && (windows.Count == 0 || windows[^1] != 0))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return windows;
    }

    public static string Describe(List<long> windows) => $"bytes allocated in each window: {string.Join(", ", windows)}";
}
