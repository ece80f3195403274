/*
 * Drops the same pile of bodies in an engine World and in a bare Jitter2 world, then switches a
 * lamp in scenes of growing size, and prints times and allocated bytes. RunWorld goes twice: the
 * first pass only gets the code compiled and prints nothing, so it must stay ahead of the measured
 * one. RunWorld and RunJitter use the same grid of bodies and step length and report through
 * Print, so a change to one layout has to be made in the other to keep their lines comparable.
 * Each run makes its own world.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

// Step time and allocations of the physics. Not a test: it prints figures.
//   dotnet run -c Release --project tools/physics/bench -- [bodies] [steps]
// "toggle": one lamp switched off and on among 100, 1,000 and 10,000 objects (static colliders and a canvas), with the
// UI and physics refresh after it.
// "world": a World with the PhysicsSystem (a floor, a static mesh ramp, a trigger, bodies falling into a pile, one
// character controller walking, one hinged door on a spring), one fixed step per frame.
// "jitter": the same count of boxes, spheres and capsules in a bare Jitter2 world, to tell Jitter's share from ours.
int bodies = args.Length > 0 ? int.Parse(args[0]) : 200;
int steps = args.Length > 1 ? int.Parse(args[1]) : 600;
Console.WriteLine($"{(Debugger.IsAttached ? "debugger" : "")}{(typeof(PhysicsSystem).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is [DebuggableAttribute { IsJITOptimizerDisabled: true }] ? "Debug build: measure a Release one" : "Release build")}; {bodies} bodies, {steps} steps measured");
RunWorld(bodies, steps, warmOnly: true);
RunWorld(bodies, steps, warmOnly: false);
RunJitter(bodies, steps);
foreach (int objects in new[] { 100, 1000, 10000 }) RunToggle(objects);

// switching one lamp off and on among many static colliders and a canvas: the cost should not grow with the scene
static void RunToggle(int n)
{
    var dir = Path.Combine(Path.GetTempPath(), "physics-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(Path.Combine(dir, "scenes"));
    // The scene list is empty: the objects come from the code below.
    File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{\"scenes\": []}");
    using var world = new World(dir, 1);
    PhysicsSystem.Of(world);
    var canvas = new GameObject("Canvas").AddComponent<Canvas>();
    for (int i = 0; i < 50; i++)
    {
        var image = new GameObject("Image " + i);
        image.AddComponent<Image>();
        image.transform.SetParent(canvas.transform, false);
    }
    // Each round makes two objects, a box and its child, so n / 2 rounds give n. With the canvas,
    // its 50 images, the room and the lamp the code makes n + 53, which is 153 in the smallest
    // run. Boxes lie 100 to a row: box 250 is at (50, 0, 2).
    for (int i = 0; i < n / 2; i++)
    {
        var go = new GameObject("Box " + i);
        go.transform.position = new Vector3(i % 100, 0, i / 100);
        go.AddComponent<BoxCollider>();
        new GameObject("Child").transform.SetParent(go.transform, false);
    }
    var room = new GameObject("Room");
    new GameObject("Lamp").AddComponent<Light>().transform.SetParent(room.transform, false);
    // A few steps first, so that setting up the new objects is not charged to the switches.
    for (int i = 0; i < 3; i++) world.Step(1 / 60f);
    var r = ToggleBench.Run(world, 2000)!.Value;
    Console.WriteLine($"toggle among {r.objects} objects: p50 {r.p50Us:F1} us, p99 {r.p99Us:F1} us ('{r.path}', {r.rounds} rounds, {r.allocatedBytes} B allocated)");
}

static void RunWorld(int n, int steps, bool warmOnly)
{
    var dir = Path.Combine(Path.GetTempPath(), "physics-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(Path.Combine(dir, "scenes"));
    File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{\"scenes\": []}");
    using var world = new World(dir, 1);
    var physics = PhysicsSystem.Of(world);
    var floor = new GameObject("Floor");
    floor.transform.position = new Vector3(0, -0.5f, 0);
    floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
    var ramp = new GameObject("Ramp");
    ramp.transform.position = new Vector3(-12, 0, 0);
    ramp.transform.localScale = new Vector3(6, 1, 6);
    ramp.transform.localEulerAngles = new Vector3(0, 0, 20);
    ramp.AddComponent<MeshFilter>().primitive = "Plane";
    ramp.AddComponent<MeshCollider>();
    var zone = new GameObject("Zone");
    zone.transform.position = new Vector3(0, 1, 0);
    // The zone covers y 0 to 2 around the middle, and the lowest row of bodies starts at y = 1, so
    // the pile falls through it and trigger overlaps are part of the step cost.
    var zc = zone.AddComponent<BoxCollider>(); zc.size = new Vector3(4, 2, 4); zc.isTrigger = true;
    int side = (int)MathF.Ceiling(MathF.Sqrt(n));
    for (int i = 0; i < n; i++)
    {
        var go = new GameObject("B" + i);
        // A wall one body thick, filled row by row. For 200 bodies side is 15: x runs from -7.7 to
        // 7.7 and the 14 rows start at heights 1 to 16.6. Odd rows are pushed 0.3 in z so that
        // they do not sit squarely on the row below: body 16 starts at (-6.6, 2.2, 0.3).
        go.transform.position = new Vector3((i % side - side / 2) * 1.1f, 1 + (i / side) * 1.2f, (i / side % 2) * 0.3f);
        switch (i % 3)
        {
            case 0: go.AddComponent<BoxCollider>(); break;
            case 1: go.AddComponent<SphereCollider>(); break;
            default: var c = go.AddComponent<CapsuleCollider>(); c.height = 1; c.radius = 0.3f; break;
        }
        go.AddComponent<Rigidbody>();
    }
    var door = new GameObject("Door");
    door.transform.position = new Vector3(20, 1, 0);
    door.AddComponent<BoxCollider>().size = new Vector3(1, 2, 0.1f);
    door.AddComponent<Rigidbody>().useGravity = false;
    var hinge = door.AddComponent<HingeJoint>();
    // The anchor is on the door's edge, half its width of 1 from the centre. With gravity off it
    // is the spring that drives the door towards 80 degrees, and the angle printed at the end
    // shows how far it came.
    hinge.axis = Vector3.UnitY; hinge.anchor = new Vector3(-0.5f, 0, 0);
    hinge.useSpring = true; hinge.spring = new JointSpring { spring = 10, damper = 1, targetPosition = 80 };
    var walker = new GameObject("Walker");
    walker.transform.position = new Vector3(15, 0, -10);
    var cc = walker.AddComponent<CharacterController>();
    cc.center = new Vector3(0, 1, 0);
    // Made once and filled again by each frame's queries, so the arrays add nothing to the bytes
    // per step. Their lengths cap the results at 8 hits and 16 colliders.
    var hits = new RaycastHit[8];
    var overlaps = new Collider[16];

    long frame = 0;
    void Frame()
    {
        // a frame's worth of game-side use: a walk, a look ray, an interaction sphere
        float s = MathF.Sin(frame++ * 0.01f);
        // The static Physics calls take no world argument, so they run while this world is
        // entered. Step is called on the world itself and stays outside.
        using (world.Enter())
        {
            cc.Move(new Vector3(0.05f * s, -0.1f, 0.05f));
            Physics.Raycast(walker.transform.position + Vector3.UnitY, Vector3.UnitZ, out _, 20f);
            Physics.RaycastNonAlloc(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), hits, 50f);
            Physics.OverlapSphereNonAlloc(walker.transform.position, 1.5f, overlaps);
        }
        world.Step(0.02f);
    }

    if (warmOnly)
    {
        // past tiered compilation, so the figures are those of settled code
        var warm = Stopwatch.StartNew();
        // Both limits have to be met before it stops: 300 frames and 3 seconds.
        for (int i = 0; i < 300 || warm.Elapsed.TotalSeconds < 3; i++) Frame();
        Directory.Delete(dir, true);
        return;
    }
    Frame(); // the first step makes the bodies
    // Both calls go on in one world: with 600 steps of 0.02 s the first covers 12 s from the start
    // of the fall and the second the next 12 s. With few steps the pile would still be moving
    // under the "settled" label.
    Measure("world, pile falling (fresh scene)");
    Measure("world, pile settled");

    void Measure(string name)
    {
        var times = new double[steps];
        // Read after the times array is made, and the differences are taken as arguments before
        // Print's body runs, so neither the array nor the printing counts as step cost.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Print(name, times, GC.GetAllocatedBytesForCurrentThread() - before, steps, GC.CollectionCount(0) - gcs);
    }
    int awake = 0;
    foreach (var b in physics.simulation.RigidBodies) if (b.IsActive) awake++;
    Console.WriteLine($"  {physics.BodyCount} bodies in the system, {awake} awake at the end, door at {hinge.angle:F1} degrees");
    // Warnings are shown beside the figures, so a run in which the engine reported trouble is not
    // read as an ordinary one.
    foreach (var e in world.log.entries) if (e.level >= LogLevel.Warning) Console.WriteLine("  log: " + e.message);
    Directory.Delete(dir, true);
}

static void RunJitter(int n, int steps)
{
    var w = new Jitter2.World();
    var floor = w.CreateRigidBody();
    floor.AddShape(new BoxShape(60, 1, 60));
    floor.Position = new JVector(0, -0.5f, 0);
    floor.MotionType = Jitter2.Dynamics.MotionType.Static;
    int side = (int)MathF.Ceiling(MathF.Sqrt(n));
    for (int i = 0; i < n; i++)
    {
        var b = w.CreateRigidBody();
        // The capsule's length leaves out its round ends: 0.4 + 2 * 0.3 = 1, the height of the
        // capsules in RunWorld.
        b.AddShape(i % 3 == 0 ? new BoxShape(1) : i % 3 == 1 ? new SphereShape(0.5f) : new CapsuleShape(0.3f, 0.4f));
        b.Position = new JVector((i % side - side / 2) * 1.1f, 1 + (i / side) * 1.2f, (i / side % 2) * 0.3f);
    }
    var times = new double[steps];
    long before = GC.GetAllocatedBytesForCurrentThread();
    int gcs = GC.CollectionCount(0);
    for (int i = 0; i < steps; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        // Passing false keeps the step on the calling thread, the one thread whose bytes the
        // counter reads.
        w.Step(0.02f, false);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Print("jitter alone, pile falling", times, GC.GetAllocatedBytesForCurrentThread() - before, steps, GC.CollectionCount(0) - gcs);
    int awake = 0;
    foreach (var b in w.RigidBodies) if (b.IsActive) awake++;
    Console.WriteLine($"  {awake} bodies awake at the end");

    // the same fall again in the same world: what Jitter allocated the first time was its pools growing
    int k = 0;
    foreach (var b in w.RigidBodies)
    {
        // Skips the static floor, so k numbers the pile alone and the grid fills from its first
        // place again.
        if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
        b.Position = new JVector((k % side - side / 2) * 1.1f, 1 + (k / side) * 1.2f, (k / side % 2) * 0.3f);
        // Spin, speed and rotation left from the first fall would change the second, and bodies
        // that had gone to sleep would not fall unless woken.
        b.Orientation = JQuaternion.Identity; b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
        b.SetActivationState(true);
        k++;
    }
    before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < steps; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        w.Step(0.02f, false);
        // Overwrites the times of the first fall, which Print has finished with by now.
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Print("jitter alone, the same pile falling again", times, GC.GetAllocatedBytesForCurrentThread() - before, steps, GC.CollectionCount(0) - gcs);
    w.Dispose();
}

// Takes times in milliseconds and sorts a copy, so the caller can use its array again. It needs at
// least one time, since the mean of none throws.
static void Print(string name, double[] times, long allocated, int steps, int gcs)
{
    var sorted = times.OrderBy(t => t).ToArray();
    // The index is q * length, cut to a whole number: with 600 times the median is sorted[300] and
    // p95 sorted[570]. Math.Min keeps a q of 1 on the last value instead of one past it.
    double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    Console.WriteLine($"{name}: step mean {times.Average():F3} ms, median {P(0.5):F3}, p95 {P(0.95):F3}, max {sorted[^1]:F3}; " +
        $"allocated: {allocated / steps} B/step ({allocated} B over {steps} steps, {gcs} gen-0 collections)");
}
