/*
 * Builds a navigation mesh in two scenes, one read from the content folder and one made of plain
 * colliders, and prints what the work on it costs. Measure does the same round on both: it builds
 * the surface, gathers walkable points, then times path queries, point and line queries and, if
 * there is an obstacle, the rebuild after switching it. Steering runs on the four rooms only, and
 * after Measure, because its agents walk on the mesh that Measure built there. The first world is
 * disposed before the second is made.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

// Cost of the navigation. Not a test: it prints figures.
//   dotnet run -c Release --project tools/navigation/bench -- [queries]
// On the home scene ("Version 0.5 ALPHA", with a surface of the default settings added when it has none) and on a
// four-room fixture (two by two rooms of 8 x 10 m, doorways between them, furniture, a carving door): the build, path
// queries between random walkable points, a door obstacle switched on and off (the local rebuild), and the bytes that
// steering walking agents allocates per frame.
int queries = args.Length > 0 && int.TryParse(args[0], out var q) && q > 0 ? q : 2000;
// Looks at the assembly that holds NavMesh, not at the bench's own, because the engine's code is
// what gets timed: a release bench on a debug engine still reports a debug build.
bool debugBuild = typeof(NavMesh).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is [DebuggableAttribute { IsJITOptimizerDisabled: true }];
Console.WriteLine($"{(debugBuild ? "Debug build: measure a Release one" : "Release build")}; {queries} path queries a scene");

var content = ContentStore.Locate() ?? throw new InvalidOperationException("content folder not found");
// No type of this assembly is named here, so the runtime would not load it by itself. The load
// comes before the scene is read and throws if the assembly cannot be found.
System.Reflection.Assembly.Load("Game");

using (var world = new World(content, 1))
{
    world.scenes.waitForReads = true;
    PhysicsSystem.Of(world);
    world.scenes.LoadNow("Version 0.5 ALPHA");
    if (world.FindFirst<NavMeshSurface>() is null) new GameObject("Navigation (bench)").AddComponent<NavMeshSurface>();
    var door = new GameObject("Bench Door");
    door.transform.position = new Vector3(0, 1, -1.5f);
    var o = door.AddComponent<NavMeshObstacle>();
    o.size = new Vector3(1.2f, 2, 0.1f);
    // Starts switched off, so the build that Measure times is done without this obstacle.
    o.enabled = false;
    Measure("home scene", world, queries);
}

using (var world = new World(Path.Combine(content), 1))
{
    FourRooms(out var doorObstacle);
    Measure("four rooms", world, queries);
    Steering(world);
}

// Needs a surface in the world and leaves it built for whatever runs next. The phases share one
// random sequence, so changing the number of draws in one shifts the points of those after it.
// With fewer than two walkable points it stops after the build and field figures.
static void Measure(string label, World world, int queries)
{
    var surface = world.FindFirst<NavMeshSurface>()!;
    var sys = NavMeshSystem.Of(world);
    long t0 = Stopwatch.GetTimestamp();
    surface.BuildNavMesh();
    double buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    // Queries have to ask for the surface's own agent type, since its mesh was built for that one.
    var filter = new NavMeshQueryFilter(surface.agentTypeID, NavMesh.AllAreas);
    Console.WriteLine($"{label}: build {buildMs:0.0} ms, {sys.tileCount} tiles");

    // walkable points to go between
    var rng = new Random(7);
    var points = new List<Vector3>();
    var obstacle = world.FindFirst<NavMeshObstacle>(includeInactive: true);
    var grid = surface.Grid!;
    float sizeX = grid.width * grid.cell, sizeZ = grid.depth * grid.cell;
    Console.WriteLine($"{label}: field {sizeX:0.0} x {sizeZ:0.0} m, {grid.width * grid.depth} cells");
    for (int tries = 0; points.Count < 200 && tries < 20000; tries++)
    {
        var p = new Vector3(grid.originX + rng.NextSingle() * sizeX, 0.5f, grid.originZ + rng.NextSingle() * sizeZ);
        // A probe at 0.5 m could also snap to low furniture: the bed in the four rooms has its top
        // at 0.6 m. Asking for a height under 0.2 m keeps floor points only.
        if (NavMesh.SamplePosition(p, out var hit, 0.6f, filter) && hit.position.Y < 0.2f) points.Add(hit.position);
    }
    if (points.Count < 2) { Console.WriteLine($"{label}: no walkable floor found"); return; }

    var path = new NavMeshPath();
    var times = new double[queries];
    int complete = 0, corners = 0;
    // Unmeasured queries let the code compile and the reused path object grow first. With 200
    // points the stride pairs differing ones: round 0 goes from point 0 to 3, round 1 from 1 to
    // 10.
    for (int warm = 0; warm < 200; warm++) NavMesh.CalculatePath(points[warm % points.Count], points[(warm * 7 + 3) % points.Count], filter, path);
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < queries; i++)
    {
        // The ends are drawn before the clock starts. Both can be the same point, and that counts
        // as a query too.
        var a = points[rng.Next(points.Count)]; var b = points[rng.Next(points.Count)];
        long s = Stopwatch.GetTimestamp();
        NavMesh.CalculatePath(a, b, filter, path);
        times[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
        if (path.status == NavMeshPathStatus.PathComplete) complete++;
        corners += path.cornerCount;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    // The bytes are divided as whole numbers: 1,500 B over 2,000 queries prints as 0.
    Console.WriteLine($"{label}: path query us p50 {P(times, 50):0.0} p99 {P(times, 99):0.0} max {times.Max():0.0}; {complete}/{queries} complete, {corners / (float)queries:0.0} corners; allocated {allocated / queries} B/query");

    var sample = new double[queries];
    for (int i = 0; i < queries; i++)
    {
        var p = new Vector3(grid.originX + rng.NextSingle() * sizeX, 1f, grid.originZ + rng.NextSingle() * sizeZ);
        long s = Stopwatch.GetTimestamp();
        NavMesh.SamplePosition(p, out _, 2f, filter);
        // The line runs to the raw random p, not to the point sampled above, so it may end off the
        // mesh. One sample covers both calls.
        NavMesh.Raycast(points[i % points.Count], p, out _, filter);
        sample[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
    }
    Console.WriteLine($"{label}: nearest point + line us p50 {P(sample, 50):0.0} p99 {P(sample, 99):0.0}");

    if (obstacle is null) return;
    const int switches = 200;
    var rebuild = new double[switches];
    int tiles = 0;
    // The first 10 switches are dropped as warm-up. The total, 210, is even, so the obstacle ends
    // in the state it began in; an odd total would hand Steering the door in the other state.
    for (int i = 0; i < switches + 10; i++)
    {
        obstacle.enabled = !obstacle.enabled;
        // The clock starts after the switch, so setting enabled is not part of the figure.
        long s = Stopwatch.GetTimestamp();
        int n = sys.RebuildPending();
        double us = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
        if (i >= 10) { rebuild[i - 10] = us; tiles += n; }
    }
    Console.WriteLine($"{label}: local rebuild (door obstacle on/off) us p50 {P(rebuild, 50):0.0} p99 {P(rebuild, 99):0.0}; {tiles / (float)switches:0.0} of {sys.tileCount} tiles each");
}

static void Steering(World world)
{
    var agents = new List<NavMeshAgent>();
    var goals = new[] { new Vector3(-5, 0, -6), new Vector3(5, 0, 6), new Vector3(5, 0, -6), new Vector3(-5, 0, 6) };
    for (int i = 0; i < 4; i++)
    {
        var go = new GameObject("Agent " + i);
        // Each agent starts at the next one's goal: agent 0 goes from (5, 0, 6) to (-5, 0, -6),
        // agent 1 from (5, 0, -6) to (5, 0, 6).
        go.transform.position = goals[(i + 1) % 4];
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = 1.5f;
        agents.Add(a);
        a.SetDestination(goals[i]);
    }
    for (int i = 0; i < 30; i++) world.Step(1f / 60f);
    const int frames = 300;
    long before = GC.GetAllocatedBytesForCurrentThread();
    long s = Stopwatch.GetTimestamp();
    for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    int walking = agents.Count(a => a.hasPath);
    Console.WriteLine($"steering: 4 agents, {frames} frames, {walking} still walking at the end; frame {ms / frames * 1000:0.0} us; allocated: {bytes / frames} B/frame");
}

static void FourRooms(out NavMeshObstacle door)
{
    BoxCollider Box(string name, Vector3 c, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = c;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }
    // rooms from x -8..8 and z -10..10, split at x = 0 and z = 0
    Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(16, 0.1f, 20));
    // The ceiling's underside is at y = 3 and the floor's top at y = 0, so the 3 m walls centred
    // at 1.5 m close the space between them.
    Box("Ceiling", new Vector3(0, 3.05f, 0), new Vector3(16, 0.1f, 20));
    Box("Wall N", new Vector3(0, 1.5f, 10), new Vector3(16, 3, 0.1f));
    Box("Wall S", new Vector3(0, 1.5f, -10), new Vector3(16, 3, 0.1f));
    Box("Wall E", new Vector3(8, 1.5f, 0), new Vector3(0.1f, 3, 20));
    Box("Wall W", new Vector3(-8, 1.5f, 0), new Vector3(0.1f, 3, 20));
    // inner walls with a 1 m doorway in each half
    foreach (float side in new[] { -1f, 1f })
    {
        // x = 0 wall, z from 0 to 10 * side, gap at z = 5 * side
        Box("Inner X a", new Vector3(0, 1.5f, side * 2.25f), new Vector3(0.1f, 3, 4.5f));
        // With side = 1 the two pieces cover z 0 to 4.5 and 5.5 to 10, which leaves the doorway
        // between. The Z pieces work alike: x 0 to 3.5 and 4.5 to 8.
        Box("Inner X b", new Vector3(0, 1.5f, side * 7.75f), new Vector3(0.1f, 3, 4.5f));
        // z = 0 wall, x from 0 to 8 * side, gap at x = 4 * side
        Box("Inner Z a", new Vector3(side * 1.75f, 1.5f, 0), new Vector3(3.5f, 3, 0.1f));
        Box("Inner Z b", new Vector3(side * 6.25f, 1.5f, 0), new Vector3(3.5f, 3, 0.1f));
    }
    // furniture
    Box("Table", new Vector3(-4, 0.75f, 5), new Vector3(1.6f, 0.08f, 0.9f));
    Box("Sofa", new Vector3(4, 0.4f, 7), new Vector3(2.2f, 0.8f, 0.9f));
    Box("Bed", new Vector3(-4, 0.3f, -6), new Vector3(2, 0.6f, 2.2f));
    Box("Shelf", new Vector3(7.5f, 1, -4), new Vector3(0.5f, 2, 1.5f));
    var pillar = new GameObject("Pillar");
    pillar.transform.position = new Vector3(3, 1, -5);
    var cap = pillar.AddComponent<CapsuleCollider>(); cap.radius = 0.3f; cap.height = 2;
    var d = new GameObject("Door");
    d.transform.position = new Vector3(0, 1, 5);
    door = d.AddComponent<NavMeshObstacle>();
    // Fills the doorway at z 4.5 to 5.5 in the x = 0 wall. The other three doorways still join the
    // rooms, so switching the door changes routes but cuts no room off.
    door.size = new Vector3(0.1f, 2, 1);
    new GameObject("Navigation").AddComponent<NavMeshSurface>();
}

// Nearest-rank percentile: for 200 values p50 is index 99 and p99 index 197 of the sorted copy.
// The caller's array keeps its order. It must not be empty, or Math.Clamp throws because its upper
// bound is -1.
static double P(double[] values, int percentile)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[Math.Clamp((int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
}
