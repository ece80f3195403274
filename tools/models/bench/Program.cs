/*
 * Measures the frame cost of skinning and of facial expressions, and prints the results. The first
 * block drives the skinning system directly through four loads: moving bones and mouth, one
 * changing weight, all weights changing, and nothing changing. The second steps a whole world
 * while two faces play expressions. Both pass their frame as a delegate to Measure, and each block
 * owns a World that is disposed at its end.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game;

// Times CPU skinning of both figures, the cost of one blend-shape change on a face, and the expression blend of a
// world with both figures (time and allocation per frame once warm). Prints figures.
//   dotnet run -c Release --project tools/models/bench -- [frames]
int frames = args.Length > 0 ? int.Parse(args[0]) : 2000;
var root = ContentStore.Locate() ?? throw new InvalidOperationException("content folder not found");
// Reports how the assembly holding World was built, not this program: timings from code with the
// JIT optimiser disabled aren't comparable with Release ones.
Console.WriteLine($"build: {(typeof(World).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).Length > 0 && ((DebuggableAttribute)typeof(World).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)[0]).IsJITOptimizerDisabled ? "Debug" : "Release")}");

(double median, double p99, long bytes) Measure(Action frame, int n)
{
    // 300 untimed runs let JIT compilation and first-use allocations happen before measuring. They
    // still call the delegate, so its counters have advanced by 300 when timing starts.
    for (int i = 0; i < 300; i++) frame();
    var times = new double[n];
    // Read after the times array is created, so that array isn't counted. The counter covers this
    // thread only.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < n; i++)
    {
        long s0 = Stopwatch.GetTimestamp();
        frame();
        times[i] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    // n must be at least 1. With 2000 frames the sorted times are read at index 1000 for the
    // median and 1980 for p99; bytes are a whole-number average.
    return (times[n / 2], times[n * 99 / 100], allocated / n);
}

{
    using var world = new World(root, 1);
    var sw = Stopwatch.StartNew();
    var models = new[] { world.content.Load<Model>("models/Tavo.glb"), world.content.Load<Model>("models/Nela.glb") };
    Console.WriteLine($"load: both models in {sw.Elapsed.TotalMilliseconds:F0} ms");
    var figures = new List<(Transform[] bones, SkinnedMeshRenderer face)>();
    int vertices = 0, faceVertices = 0;
    foreach (var m in models)
    {
        var go = new GameObject(m.name);
        var inst = go.AddComponent<ModelInstance>();
        inst.model = m; inst.Build();
        var t = go.transform;
        // These paths follow the parent links and names set in Skeleton.For, so renaming or moving
        // a bone there breaks the lookup.
        var bones = new[] { "Hips/Spine", "Hips/Spine/Chest/Neck/Head", "Hips/Spine/Chest/LeftShoulder/LeftUpperArm", "Hips/RightUpperLeg" }
            .Select(p => t.Find(p)!).ToArray();
        var face = t.Find("Face")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        figures.Add((bones, face));
        foreach (var r in go.GetComponentsInChildren<SkinnedMeshRenderer>()) vertices += r.sharedMesh!.vertexCount;
        // Overwritten for each model, so it ends as the count for Nela, the last one loaded, while
        // vertices adds up every renderer.
        faceVertices = face.sharedMesh!.vertexCount;
    }
    var skinning = world.GetSystem<SkinningSystem>()!;
    int f = 0;
    // bones move every frame (a walk or a turning head), the mouth too
    var (med, p99, bytes) = Measure(() =>
    {
        float t = f++ / 60f;
        foreach (var (bones, face) in figures)
        {
            foreach (var b in bones) b.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * MathF.Sin(t * 4f));
            // The weight swings between 0 and 100, and the bones by up to 0.3 radians either way.
            face.SetBlendShapeWeight(0, 50f + 50f * MathF.Sin(t * 9f));
        }
        skinning.Run();
    }, frames);
    Console.WriteLine($"skinning: 2 figures, {vertices} vertices, bones and mouth moving: median {med:F3} ms, p99 {p99:F3} ms a frame; " +
        $"meshes rebuilt last frame {skinning.rebuiltLastFrame}; allocated {bytes} B/frame");

    // still bones: a weight change rebuilds the face alone
    var nela = figures[1].face;
    int shapes = nela.blendShapeCount;
    // The previous run left shape 0 at some weight on both faces. Clearing all weights and running
    // once keeps the next figures to a single active shape.
    foreach (var (_, face) in figures) for (int s = 0; s < face.blendShapeCount; s++) face.SetBlendShapeWeight(s, 0f);
    skinning.Run();
    (med, p99, bytes) = Measure(() => { nela.SetBlendShapeWeight(2, (f++ % 100) * 1f); skinning.Run(); }, frames);
    Console.WriteLine($"blend-shape change: one weight on Nela's face ({faceVertices} vertices, {shapes} shapes, 1 active): median {med:F3} ms, p99 {p99:F3} ms; " +
        $"meshes rebuilt {skinning.rebuiltLastFrame}; allocated {bytes} B/frame");
    (med, p99, bytes) = Measure(() => { for (int s = 0; s < shapes; s++) nela.SetBlendShapeWeight(s, (f + s) % 100 * 0.5f); f++; skinning.Run(); }, frames);
    // Each weight is offset by its shape number and shifts every frame, between 0 and 49.5, so no
    // shape keeps its value from one frame to the next.
    Console.WriteLine($"blend-shape change: all {shapes} weights on Nela's face: median {med:F3} ms, p99 {p99:F3} ms; allocated {bytes} B/frame");
    (med, p99, bytes) = Measure(() => skinning.Run(), frames);
    // The idle cost, printed to four decimals because it can be far smaller than the others.
    Console.WriteLine($"no change: median {med:F4} ms a frame; meshes rebuilt {skinning.rebuiltLastFrame}");
}

{
    // the expression blend in a world: both figures play expressions in turn, each face blending every frame
    using var world = new World(root, 1);
    var list = new List<Expressions>();
    foreach (var who in new[] { "Tavo", "Nela" })
    {
        var go = new GameObject(who);
        // The object stays inactive until the renderer, library and base expression are set, so
        // Expressions never becomes active half configured.
        go.SetActive(false);
        var inst = go.AddComponent<ModelInstance>();
        inst.model = world.content.Load<Model>($"models/{who}.glb");
        inst.Build();
        var ex = go.AddComponent<Expressions>();
        ex.headRenderer = go.transform.Find("Face")!.gameObject.GetComponent<SkinnedMeshRenderer>();
        // The list is copied, so adding or removing entries on this component leaves the loaded
        // library's own collection alone.
        ex.expressionLibrary = new List<Expression>(world.content.Load<ExpressionLibrary>($"expressions/{who}.json").expressions);
        ex.baseExpression = "Neutral";
        go.SetActive(true);
        list.Add(ex);
    }
    // One entry plays for 30 frames and the list repeats after 180: frame 95 gives 95 / 30 = 3,
    // Angry. Timing starts at frame 300, on Thinking.
    var names = new[] { "Smile", "Sad", "Surprise", "Angry", "Thinking", "Neutral" };
    int frame = 0;
    var skinning = world.GetSystem<SkinningSystem>()!;
    int rebuilt = 0;
    var (med, p99, bytes) = Measure(() =>
    {
        // a new expression every half second, as lines of a conversation change
        if (frame % 30 == 0) foreach (var ex in list) ex.PlayExpression(names[frame / 30 % names.Length]);
        frame++;
        world.Step(1f / 60f);
        // Adds up over warm-up frames as well, because the delegate can't tell them apart.
        rebuilt += skinning.rebuiltLastFrame;
    }, frames);
    // The 300 in the divisor must match the warm-up count in Measure, or the rebuild average comes
    // out wrong.
    Console.WriteLine($"expressions: 2 faces blending, a new expression every 30 frames: world frame median {med:F3} ms, p99 {p99:F3} ms; " +
        $"faces rebuilt {rebuilt / (double)(frames + 300):F2} a frame; allocated {bytes} B/frame");
}
