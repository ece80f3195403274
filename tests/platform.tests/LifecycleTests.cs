using System.Collections;
using Engine;
using TestSupport;

namespace Platform.Tests;

public sealed class Recorder : Behaviour
{
    // one list per test thread: test classes run in parallel, each on its own thread with its own world
    [ThreadStatic] private static List<string>? threadCalls;
    public static List<string> calls => threadCalls ??= new();
    public bool throwInUpdate;
    protected internal override void Awake() => calls.Add($"{name}.Awake");
    protected internal override void OnEnable() => calls.Add($"{name}.OnEnable");
    protected internal override void Start() => calls.Add($"{name}.Start");
    protected internal override void FixedUpdate() => calls.Add($"{name}.FixedUpdate");
    protected internal override void Update() { calls.Add($"{name}.Update"); if (throwInUpdate) throw new InvalidOperationException("boom"); }
    protected internal override void LateUpdate() => calls.Add($"{name}.LateUpdate");
    protected internal override void OnGUI() => calls.Add($"{name}.OnGUI");
    protected internal override void OnDisable() => calls.Add($"{name}.OnDisable");
    protected internal override void OnDestroy() => calls.Add($"{name}.OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void CallbacksRunInFrameOrderAndDisableDestroyCloseTheLife()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        Recorder.calls.Clear();
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.calls);
        w.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI" }, Recorder.calls);
        Recorder.calls.Clear();
        go.SetActive(false);
        w.Step();
        go.SetActive(true);
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, Recorder.calls);
        Recorder.calls.Clear();
        GameObject.Destroy(go);
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, Recorder.calls);
    }

    [Fact]
    public void ObjectCreatedInactiveWakesOnlyWhenActivated()
    {
        using var w = new HeadlessWorld();
        Recorder.calls.Clear();
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        w.Step(3);
        Assert.Empty(Recorder.calls);
        parent.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.Start" }, Recorder.calls.Take(3));
    }

    [Fact]
    public void ExceptionInOneComponentIsLoggedAndTheFrameGoesOn()
    {
        using var w = new HeadlessWorld();
        Recorder.calls.Clear();
        new GameObject("Bad").AddComponent<Recorder>().throwInUpdate = true;
        new GameObject("Good").AddComponent<Recorder>();
        w.Step(2);
        Assert.Equal(2, Recorder.calls.Count(c => c == "Good.Update"));
        var ex = w.Log.Where(e => e.level == LogLevel.Exception).ToList();
        Assert.Equal(2, ex.Count);
        Assert.Contains("Recorder.Update on 'Bad'", ex[0].message);
    }

    [Fact]
    public void DestroyedObjectsCountAsMissingEverywhere()
    {
        using var w = new HeadlessWorld();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform);
        var rec = child.AddComponent<Recorder>();
        Assert.True(rec.Exists());
        GameObject.Destroy(parent);
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(rec.Exists());
        Assert.Null(w.world.FindFirst<Recorder>(includeInactive: true));
        Assert.Null(GameObject.Find("Parent"));
        EngineObject? nothing = null;
        Assert.False(nothing.Exists());
    }

    [Fact]
    public void LookupsHonourInactiveObjects()
    {
        using var w = new HeadlessWorld();
        var root = new GameObject("Root");
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        var rec = hidden.AddComponent<Recorder>();
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(w.world.FindFirst<Recorder>());
        Assert.Same(rec, w.world.FindFirst<Recorder>(includeInactive: true));
        Assert.Same(hidden, w.world.Find("Root/Hidden", includeInactive: true));
        Assert.Null(GameObject.Find("Root/Hidden"));
        Assert.Null(hidden.GetComponentInParent<Recorder>());
        Assert.Same(rec, hidden.GetComponentInParent<Recorder>(includeInactive: true));
    }
}

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> marks = new();
        public IEnumerator Scaled() { yield return new WaitSeconds(1f); marks.Add("scaled"); }
        public IEnumerator Real() { yield return new WaitRealSeconds(1f); marks.Add("real"); }
        public IEnumerator Outer() { marks.Add("outer-start"); yield return Inner(); marks.Add("outer-end"); }
        public IEnumerator Inner() { yield return null; marks.Add("inner"); }
        public IEnumerator EndOfFrame() { yield return WaitEndOfFrame.Instance; marks.Add($"eof@{Time.frameCount}"); }
        public IEnumerator Until(Func<bool> f) { yield return new WaitUntil(f); marks.Add("until"); }
        public IEnumerator Forever() { while (true) { marks.Add("tick"); yield return null; } }
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroWhileRealOnesRun()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var h = w.Add<Host>("H");
        Time.timeScale = 0;
        h.StartRoutine(h.Scaled());
        h.StartRoutine(h.Real());
        w.Run(3f);
        Assert.Equal(new[] { "real" }, h.marks);
        Time.timeScale = 1;
        w.Run(1.05f);
        Assert.Equal(new[] { "real", "scaled" }, h.marks);
    }

    [Fact]
    public void EveryWaitKindResumes()
    {
        using var w = new HeadlessWorld();
        var h = w.Add<Host>("H");
        bool flag = false;
        h.StartRoutine(h.Outer());
        h.StartRoutine(h.Until(() => flag));
        int frame = Time.frameCount;
        h.StartRoutine(h.EndOfFrame());
        Assert.Equal(new[] { "outer-start" }, h.marks);
        w.Step();
        Assert.Contains("inner", h.marks);
        Assert.Contains("outer-end", h.marks);
        Assert.Contains($"eof@{frame + 1}", h.marks);
        Assert.DoesNotContain("until", h.marks);
        flag = true;
        w.Step();
        Assert.Contains("until", h.marks);
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesAfterItsEnd()
    {
        using var w = new HeadlessWorld(frameTime: 0.25f);
        var h = w.Add<Host>("H");
        IEnumerator Chain() { yield return h.StartRoutine(h.Scaled()); h.marks.Add("after"); }
        h.StartRoutine(Chain());
        w.Run(0.5f);
        Assert.Empty(h.marks);
        w.Run(1f);
        Assert.Equal(new[] { "scaled", "after" }, h.marks);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        using var w = new HeadlessWorld();
        var a = w.Add<Host>("A");
        var b = w.Add<Host>("B");
        a.StartRoutine(a.Forever());
        b.StartRoutine(b.Forever());
        w.Step(2);
        a.gameObject.SetActive(false);
        GameObject.Destroy(b.gameObject);
        int ta = a.marks.Count, tb = b.marks.Count;
        w.Step(3);
        a.gameObject.SetActive(true);
        w.Step(2);
        Assert.Equal(ta, a.marks.Count);
        Assert.Equal(tb, b.marks.Count);
    }

    [Fact]
    public void ScheduledCallsRunOnceAndCanBeWithdrawn()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var h = w.Add<Host>("H");
        int ran = 0, withdrawn = 0;
        h.Invoke(() => ran++, 0.5f);
        var call = h.Invoke(() => withdrawn++, 0.5f);
        call.Cancel();
        w.Run(0.3f);
        Assert.Equal(0, ran);
        w.Run(1f);
        Assert.Equal(1, ran);
        Assert.Equal(0, withdrawn);
    }
}

public class TimeAndRandomTests
{
    [Fact]
    public void FixedStepRunsAtFiftyHertzOfScaledTime()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        Recorder.calls.Clear();
        new GameObject("F").AddComponent<Recorder>();
        w.Step(10);
        Assert.Equal(50, Recorder.calls.Count(c => c == "F.FixedUpdate"));
        Time.timeScale = 0;
        Recorder.calls.Clear();
        w.Step(10);
        Assert.Equal(0, Recorder.calls.Count(c => c == "F.FixedUpdate"));
        Assert.Equal(10, Recorder.calls.Count(c => c == "F.Update"));
    }

    [Fact]
    public void DrawsHonourTheirBounds()
    {
        using var w = new HeadlessWorld(seed: 7);
        var ints = Enumerable.Range(0, 20000).Select(_ => Rand.Range(1, 101)).ToList();
        Assert.Equal(1, ints.Min());
        Assert.Equal(100, ints.Max());
        var floats = Enumerable.Range(0, 20000).Select(_ => Rand.Range(2f, 3f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 2f, 3f));
        Assert.Equal(5, Rand.Range(5, 5));
        var again = new RandomSource(7);
        var w2 = new RandomSource(7);
        Assert.Equal(again.Range(0, 1000), w2.Range(0, 1000));
    }
}
