using System.Diagnostics;
using Engine;

// What a world costs before any scene is in it: making one (every engine system with it) and a frame of an empty one.
// Tests make many worlds, so both should stay small. Not a test: it prints figures.
//   dotnet run -c Release --project tools/frame/bench -- [worlds] [frames]
int worlds = args.Length > 0 ? int.Parse(args[0]) : 2000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 6000;
bool debug = typeof(World).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is [DebuggableAttribute { IsJITOptimizerDisabled: true }];
Console.WriteLine($"{(debug ? "Debug build: measure a Release one" : "Release build")}; {worlds} worlds made, {frames} frames stepped");

var dir = Path.Combine(Path.GetTempPath(), "frame-bench-" + Environment.ProcessId);
Directory.CreateDirectory(Path.Combine(dir, "scenes"));
File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{\"scenes\": []}");
try
{
    // warm: the first world pays for loading the types
    for (int i = 0; i < 50; i++) new World(dir, 1).Dispose();

    var make = new double[worlds];
    long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < worlds; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        var w = new World(dir, 1);
        make[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        w.Dispose();
    }
    long made = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
    Console.WriteLine($"world: make us p50 {P(make, 50):0.0}  p99 {P(make, 99):0.0}; {made / worlds} B a world (made and disposed)");

    // what the physics makes on first use only, so that a world that simulates nothing does not pay it
    var jitter = new double[Math.Min(worlds, 200)];
    alloc0 = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < jitter.Length; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        var j = new Jitter2.World();
        jitter[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        j.Dispose();
    }
    long jitterBytes = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
    Console.WriteLine($"physics simulation (made on first use): make us p50 {P(jitter, 50):0.0}  p99 {P(jitter, 99):0.0}; {jitterBytes / jitter.Length} B");

    using var world = new World(dir, 1);
    for (int i = 0; i < 600; i++) world.Step(1f / 60f);
    var step = new double[frames];
    alloc0 = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(1f / 60f);
        step[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }
    long stepped = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
    Console.WriteLine($"empty frame: us p50 {P(step, 50):0.00}  p99 {P(step, 99):0.00}; allocated {stepped} B over {frames} frames");
}
finally { Directory.Delete(dir, true); }

static double P(double[] v, double p)
{
    var s = (double[])v.Clone(); Array.Sort(s);
    return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Length) - 1, 0, s.Length - 1)];
}
