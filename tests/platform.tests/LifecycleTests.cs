/*
 * Checks when a component's callbacks run, what an exception in one of them does, and how inactive
 * or destroyed objects appear to lookups. Recorder components write "name.callback" into one
 * static list, which the tests compare with the expected order. The list outlives a world, so a
 * test that reads it clears it first.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void CallbacksRunInFrameOrderAndDisableDestroyCloseTheLife()
    {
        // With frames of 0.02 seconds the first step holds exactly one FixedUpdate, which the
        // expected list below relies on.
        using var w = new HeadlessWorld(frameTime: 0.02f);
        Recorder.calls.Clear();
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.calls);
        w.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI" }, Recorder.calls);
        Recorder.calls.Clear();
        // The step while inactive adds nothing to the list, and switching on again gives OnEnable
        // without a second Awake.
        go.SetActive(false);
        w.Step();
        go.SetActive(true);
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, Recorder.calls);
        Recorder.calls.Clear();
        // No step follows: the closing callbacks have to run within Destroy itself.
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
        // Only the first three calls are compared; the rest of the list is the frame callbacks
        // that follow Start.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.Start" }, Recorder.calls.Take(3));
    }

    [Fact]
    public void ExceptionInOneComponentIsLoggedAndTheFrameGoesOn()
    {
        using var w = new HeadlessWorld();
        Recorder.calls.Clear();
        new GameObject("Bad").AddComponent<Recorder>().throwInUpdate = true;
        new GameObject("Good").AddComponent<Recorder>();
        // Two frames must give two updates of Good and two logged exceptions of Bad, so a
        // component that throws is neither switched off nor able to stop the others.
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
        // Exists can be called on a null reference and answers false, so callers need no null
        // check of their own. A destroyed object's C# reference is not null, which is why the
        // checks above go through Exists.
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
        // The search starts at the object itself, so the recorder sits on the very object asked,
        // and only its being inactive hides it here.
        Assert.Null(hidden.GetComponentInParent<Recorder>());
        Assert.Same(rec, hidden.GetComponentInParent<Recorder>(includeInactive: true));
    }
}
