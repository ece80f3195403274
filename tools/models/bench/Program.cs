using System.Diagnostics;
using Engine;

// Times posing and CPU skinning of both figures, frame by frame, with a clip sampled and the mouth moving. Prints figures.
//   dotnet run -c Release --project tools/models/bench -- [frames] [clip]
int frames = args.Length > 0 ? int.Parse(args[0]) : 2000;
string clipName = args.Length > 1 ? args[1] : "Walk";
var root = ContentStore.Locate() ?? throw new InvalidOperationException("content folder not found");
using var world = new World(root, 1);
var sw = Stopwatch.StartNew();
var models = new[] { world.content.Load<Model>("models/Tavo.glb"), world.content.Load<Model>("models/Nela.glb") };
Console.WriteLine($"load: both models in {sw.Elapsed.TotalMilliseconds:F0} ms");
var figures = new List<(AnimationClip clip, Transform?[] bound, SkinnedMeshRenderer face, int a)>();
int vertices = 0;
foreach (var m in models)
{
    var go = new GameObject(m.name);
    var inst = go.AddComponent<ModelInstance>();
    inst.model = m; inst.Build();
    var clip = m.GetClip(clipName) ?? throw new InvalidOperationException($"no clip {clipName}");
    var face = go.transform.Find("Face")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
    figures.Add((clip, AnimationSampling.Bind(clip, go.transform), face, face.GetBlendShapeIndex("A")));
    foreach (var r in go.GetComponentsInChildren<SkinnedMeshRenderer>()) vertices += r.sharedMesh!.vertexCount;
}
var skinning = world.GetSystem<SkinningSystem>()!;
void Frame(int i)
{
    float t = i / 60f;
    foreach (var f in figures)
    {
        AnimationSampling.Sample(f.clip, t, f.bound);
        f.face.SetBlendShapeWeight(f.a, 50f + 50f * MathF.Sin(t * 9f));
    }
    skinning.Run();
}
for (int i = 0; i < 300; i++) Frame(i);
var times = new double[frames];
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    long s0 = Stopwatch.GetTimestamp();
    Frame(i);
    times[i] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
Array.Sort(times);
Console.WriteLine($"skinning: 2 figures, {vertices} vertices, clip {clipName}: median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms a frame; " +
    $"meshes rebuilt last frame {skinning.rebuiltLastFrame}; allocated {allocated / frames} B/frame");
