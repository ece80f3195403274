using System.Diagnostics;
using System.Numerics;
using Engine;

// Times animators and IK on generated figures. Not a test: it prints figures.
//   dotnet run -c Release --project tools/animation/bench -- [figures] [frames] [timeline]
// Each figure: a 30-bone skeleton, a two-layer controller (a 1D blend of three clips that curve every bone's rotation,
// cross-fades on a trigger, an upper-body layer at half weight), a stepping event, hand effectors and a look-at.
// With "timeline", each figure also has a looping timeline: a clip on every bone faded in and out over the controller,
// and a signal a second.
int figures = args.Length > 0 ? int.Parse(args[0]) : 20;
int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
bool withTimeline = args.Length > 2 && args[2] == "timeline";

var dir = Path.Combine(Path.GetTempPath(), "anim-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(dir, "scenes"));
File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{ \"scenes\": [] }");
try
{
    using var world = new World(dir, 1);
    using var _ = world.Enter();
    string[] names = { "Hips", "Spine", "Chest", "Neck", "Head", "LeftEye", "RightEye" };
    var controller = Controller(out var paths);
    var animators = new List<Animator>();
    for (int f = 0; f < figures; f++)
    {
        var root = new GameObject($"Figure{f}");
        root.transform.position = new Vector3(f, 0, 0);
        foreach (var p in paths)
        {
            int cut = p.LastIndexOf('/');
            var parent = cut < 0 ? root.transform : root.transform.Find(p[..cut])!;
            var go = new GameObject(cut < 0 ? p : p[(cut + 1)..]);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = new Vector3(0.1f, 0.15f, 0);
        }
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        root.AddComponent<Stepper>();
        var fb = root.AddComponent<FullBodyBipedIK>();
        fb.solver.leftHandEffector.positionWeight = 0.8f;
        fb.solver.leftHandEffector.position = new Vector3(f - 0.3f, 1.2f, 0.4f);
        var look = root.AddComponent<LookAtIK>();
        look.solver.IKPosition = new Vector3(f, 1.7f, 3);
        animators.Add(a);
        if (withTimeline)
        {
            var d = root.AddComponent<Director>();
            d.extrapolationMode = DirectorWrapMode.Loop;
            d.playableAsset = Timeline(paths);
            d.SetGenericBinding("Body", a);
        }
    }

    void Frame(int i)
    {
        for (int k = 0; k < animators.Count; k++)
        {
            animators[k].SetFloat("Speed", 1 + MathF.Sin(i * 0.01f + k), 0.2f, 1f / 60f);
            if ((i + k) % 90 == 0) animators[k].SetTrigger("Wave");
        }
        world.Step(1f / 60f);
    }

    for (int i = 0; i < 600; i++) Frame(i);
    var times = new double[frames];
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        Frame(600 + i);
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
#if DEBUG
    Console.WriteLine("animation bench: Debug build (measure with -c Release)");
#else
    Console.WriteLine("animation bench: Release build");
#endif
    Console.WriteLine($"animation bench: {figures} figures, {paths.Count} bones each, {frames} frames");
    Console.WriteLine($"frame ms   p50 {times[frames / 2]:0.000}  p95 {times[frames * 95 / 100]:0.000}  max {times[^1]:0.000}  ({times[frames / 2] * 1000 / figures:0.0} us per figure at p50)");
    Console.WriteLine($"events fired: {Stepper.count}");
    if (withTimeline) Console.WriteLine($"timelines: {TimelineSystem.Of(world).Count} playing, {Stepper.signals} signals heard");
    Console.WriteLine($"allocated: {bytes / frames} B/frame ({bytes} B over {frames} frames)");
}
finally { Directory.Delete(dir, true); }

static TimelineAsset Timeline(List<string> bones)
{
    var hug = new AnimationClip { name = "Hug", length = 2 };
    foreach (var p in bones) hug.SetCurve(p, "localEulerAngles.z", AnimationCurve.Linear(0, 0, 2, 30));
    return new TimelineAsset
    {
        duration = 3,
        tracks =
        {
            new AnimationTrack { name = "Body", clips = { new AnimationTrackClip { start = 0.5, duration = 2, clip = hug, easeIn = 0.5, easeOut = 0.5 } } },
            new SignalTrack { name = "Cues", markers = { new SignalMarker { time = 1, signal = "a" }, new SignalMarker { time = 2, signal = "b" }, new SignalMarker { time = 3, signal = "c" } } },
        },
    };
}

static RuntimeAnimatorController Controller(out List<string> paths)
{
    paths = new List<string> { "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/Neck/Head/LeftEye", "Hips/Spine/Chest/Neck/Head/RightEye" };
    foreach (var side in new[] { "Left", "Right" })
    {
        paths.Add($"Hips/Spine/Chest/{side}Shoulder");
        paths.Add($"Hips/Spine/Chest/{side}Shoulder/{side}UpperArm");
        paths.Add($"Hips/Spine/Chest/{side}Shoulder/{side}UpperArm/{side}LowerArm");
        paths.Add($"Hips/Spine/Chest/{side}Shoulder/{side}UpperArm/{side}LowerArm/{side}Hand");
        for (int f = 0; f < 3; f++) paths.Add($"Hips/Spine/Chest/{side}Shoulder/{side}UpperArm/{side}LowerArm/{side}Hand/{side}Finger{f}");
        paths.Add($"Hips/{side}UpperLeg");
        paths.Add($"Hips/{side}UpperLeg/{side}LowerLeg");
        paths.Add($"Hips/{side}UpperLeg/{side}LowerLeg/{side}Foot");
    }
    var bones = paths;
    AnimationClip Clip(string name, float amp)
    {
        var c = new AnimationClip { name = name, length = 1, wrapMode = WrapMode.Loop };
        foreach (var p in bones)
        {
            var curve = new AnimationCurve(new Keyframe(0, 0, 0, amp), new Keyframe(0.25f, amp), new Keyframe(0.5f, 0, -amp, -amp), new Keyframe(0.75f, -amp), new Keyframe(1, 0, amp, 0));
            c.SetCurve(p, "localEulerAngles.x", curve);
            c.SetCurve(p, "localRotation.y", AnimationCurve.Linear(0, 0, 1, 0.1f));
        }
        c.SetCurve("Hips", "localPosition.y", AnimationCurve.Linear(0, 1, 1, 1.05f));
        c.events.Add(new AnimationEvent { time = 0.5f, functionName = "Step", intParameter = 1 });
        return c;
    }
    var tree = new BlendTree
    {
        parameter = "Speed",
        children = { new() { clip = Clip("Idle", 2), threshold = 0 }, new() { clip = Clip("Walk", 20), threshold = 1 }, new() { clip = Clip("Run", 40), threshold = 2 } },
    };
    var move = new AnimatorState { name = "Move", blendTree = tree };
    var wave = new AnimatorState { name = "Wave", clip = Clip("Wave", 60) };
    wave.transitions.Add(new AnimatorStateTransition { destination = "Move", hasExitTime = true, exitTime = 1, duration = 0.3f });
    var baseLayer = new AnimatorControllerLayer { name = "Base", states = { move, wave } };
    baseLayer.anyStateTransitions.Add(new AnimatorStateTransition
    {
        destination = "Wave", duration = 0.3f,
        conditions = { new AnimatorCondition { mode = AnimatorConditionMode.If, parameter = "Wave" } },
    });
    var upper = new AnimatorControllerLayer { name = "Upper", defaultWeight = 0.5f, states = { new AnimatorState { name = "Hold", clip = Clip("Hold", 10) } } };
    return new RuntimeAnimatorController
    {
        name = "Bench",
        parameters = { new() { name = "Speed", type = AnimatorControllerParameterType.Float }, new() { name = "Wave", type = AnimatorControllerParameterType.Trigger } },
        layers = { baseLayer, upper },
    };
}

public sealed class Stepper : Behaviour, INotificationReceiver
{
    public static int count, signals;
    public void Step(int n) => count += n;
    public void OnNotify(Director origin, SignalMarker marker) => signals++;
}
