/*
 * Checks the order and the rules of a world's frame: which behaviours a pass calls, when scheduled
 * calls, routines and trigger events run, how systems join the phase table, and what a warm frame
 * allocates. The small behaviours at the top record their calls, either as text in a shared list
 * or as plain counters. A test builds a HeadlessWorld, adds them, advances it with Step or Run and
 * compares the record. Changes made in the middle of a phase come from the onUpdate and onFirst
 * hooks, which run inside the engine's own calls.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>Writes what it is called into a log shared by the objects of one test.</summary>
public sealed class FrameProbe : Behaviour
{
    public List<string> log = new();
    public Action<FrameProbe>? onUpdate;
    /// <summary>
    /// Logs before calling the hook, so the entry is there whatever the hook changes.
    /// </summary>
    protected internal override void Update() { log.Add($"{name}.Update@{Time.frameCount}"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => log.Add($"{name}.LateUpdate");
    protected internal override void OnTriggerEnter(Collider other) => log.Add($"{name}.TriggerEnter({other.name})");
    protected internal override void OnTriggerExit(Collider other) => log.Add($"{name}.TriggerExit({other.name})");
    /// <summary>
    /// First and Second are reached by name through Invoke and InvokeRepeating.
    /// </summary>
    public void First() { log.Add($"{name}.First"); onFirst?.Invoke(); }
    public void Second() => log.Add($"{name}.Second");
    public Action? onFirst;
}

/// <summary>
/// Needs no shape, because the test posts its contacts by hand.
/// </summary>
public sealed class TestCollider : Collider { }

/// <summary>Overrides nothing: the frame must not touch it.</summary>
public sealed class Inert : Behaviour { }

/// <summary>
/// Counts instead of logging: the strings FrameProbe builds would themselves allocate and spoil the
/// allocation test.
/// </summary>
public sealed class Counter : Behaviour
{
    public int updates, lates;
    protected internal override void Update() => updates++;
    protected internal override void LateUpdate() => lates++;
}

public sealed class Waiter : Behaviour
{
    public int laps;
    protected internal override void Start() => StartRoutine(Loop());
    private IEnumerator Loop()
    {
        // One wait object serves all laps; a new one per lap would allocate in the measured
        // frames.
        var wait = new WaitSeconds(0.05f);
        // A lap takes one frame and then the 0.05 s wait.
        while (true) { yield return null; yield return wait; laps++; }
    }
    /// <summary>
    /// Empty on purpose of the measurement: a repeating call to it costs no more than its dispatch.
    /// </summary>
    public void Tick() { }
}

[Collection(Allocations.Collection)]
public class FrameTests
{
    /// <summary>
    /// Replaces the probe's own list with the shared one, which makes the order between objects
    /// visible. It has to happen before the first Step, or early entries go to the private list.
    /// </summary>
    private static FrameProbe Make(HeadlessWorld w, string name, List<string> log)
    {
        var p = w.Add<FrameProbe>(name);
        p.log = log;
        return p;
    }

    [Fact]
    public void ChangesDuringAPhaseTakeEffectSafely()
    {
        using var w = new HeadlessWorld();
        var log = new List<string>();
        var a = Make(w, "A", log);
        var b = Make(w, "B", log);
        var c = Make(w, "C", log);
        var d = Make(w, "D", log);
        w.Step();
        d.enabled = false;
        log.Clear();

        // A disables B, destroys C and re-enables D, all before they run in this pass
        a.onUpdate = _ => { b.enabled = false; GameObject.Destroy(c.gameObject); d.enabled = true; a.onUpdate = null; };
        w.Step();
        var frame = w.world.time.frameCount;
        Assert.Equal(new[] { $"A.Update@{frame}", $"D.Update@{frame}", "A.LateUpdate", "D.LateUpdate" }, log);

        // a behaviour enabled during the pass by one that runs after it waits for the next frame; B comes back
        log.Clear();
        // B's place in the Update pass is already behind D, so B gets no Update in this frame, but
        // LateUpdate has not begun and includes it.
        d.onUpdate = _ => { b.enabled = true; d.onUpdate = null; };
        w.Step();
        frame = w.world.time.frameCount;
        Assert.Equal(new[] { $"A.Update@{frame}", $"D.Update@{frame}", "A.LateUpdate", "B.LateUpdate", "D.LateUpdate" }, log);
        // A, B and D are left after C was destroyed, hence the two threes.
        Assert.Equal((0, 3, 3, 0), w.world.DispatchCounts);
    }

    [Fact]
    public void AScheduledCallWithdrawnByAnEarlierOneInTheSameFrameDoesNotRun()
    {
        using var w = new HeadlessWorld();
        var log = new List<string>();
        var a = Make(w, "A", log);
        var b = Make(w, "B", log);
        // All three calls fall due in the same frame. First was scheduled first, so it runs first
        // and can withdraw the other two while they are already due.
        a.Invoke(nameof(FrameProbe.First), 0.1f);
        a.Invoke(nameof(FrameProbe.Second), 0.1f);
        b.Invoke(nameof(FrameProbe.Second), 0.1f);
        a.onFirst = () => { a.CancelInvoke(); b.CancelInvoke(nameof(FrameProbe.Second)); };
        w.Run(0.5f);
        // The filter drops both Update and LateUpdate entries, since both contain "Update".
        Assert.Equal(new[] { "A.First" }, log.Where(l => !l.Contains("Update")));
        Assert.False(a.IsInvoking(nameof(FrameProbe.Second)));

        // a repeating call keeps its rate; a destroyed owner withdraws it
        log.Clear();
        b.InvokeRepeating(nameof(FrameProbe.Second), 0.1f, 0.1f);
        w.Run(0.35f);
        // The calls come at 0.1, 0.2 and 0.3 s, so 0.35 s holds three.
        Assert.Equal(3, log.Count(l => l == "B.Second"));
        GameObject.Destroy(b.gameObject);
        w.Run(0.3f);
        Assert.Equal(3, log.Count(l => l == "B.Second"));
    }

    [Fact]
    public void TwoWorldsSideBySideKeepTheirOwnTimeLogAndSingletons()
    {
        using var a = new HeadlessWorld(frameTime: 0.1f);
        var logA = new List<string>();
        var pa = Make(a, "PA", logA);
        var local = new WorldLocal<FrameProbe>();
        var other = new WorldLocal<Counter>(); // another kind of value keeps its own slot
        // A WorldLocal stores its value for the current world, which is still a here.
        local.Value = pa;
        other.Value = pa.gameObject.AddComponent<Counter>();
        using var b = new HeadlessWorld(frameTime: 0.1f); // now the thread's world
        var logB = new List<string>();
        var pb = Make(b, "PB", logB);
        // Creating b made it the current world, so this fills b's slot and leaves the value stored
        // for a alone.
        local.Value = pb;
        Assert.Same(pa.world, a.world);
        Assert.Same(pb.world, b.world);

        FrameProbe? seenInA = null;
        // The hook runs while a is stepping, although b is current outside. Both the log line and
        // the local value must therefore belong to a.
        pa.onUpdate = _ => { Log.Info("from A"); seenInA = local.Value; };
        a.Step(3);
        b.Step(1);
        Assert.Equal(new[] { "PA.Update@1", "PA.Update@2", "PA.Update@3" }, logA.Where(l => l.Contains("Update@")));
        Assert.Equal(new[] { "PB.Update@1" }, logB.Where(l => l.Contains("Update@")));
        Assert.Same(pa, seenInA);
        // Enter makes a current until the using ends, after which b is current again, as the next
        // line checks.
        using (a.world.Enter()) Assert.Same(pa.GetComponent<Counter>(), other.Value);
        Assert.Same(pb, local.Value);
        Assert.Equal(3, a.Messages().Count(m => m == "from A"));
        Assert.DoesNotContain("from A", b.Messages());

        // code outside a frame reaches another world by entering it
        using (a.world.Enter()) Assert.Same(pa, local.Value);
        Assert.Same(pb, local.Value);
    }

    private sealed class PhaseSystem : WorldSystem
    {
        public readonly List<string> log;
        public PhaseSystem(List<string> log) { this.log = log; }
        protected internal override void OnAttach()
        {
            world.phases.Join(Phase.Animators, "animate", () => log.Add("animators"));
            // Throws whenever the phase runs. It joins ahead of "ik" so that the test can see the
            // next handler still run.
            world.phases.Join(Phase.IK, "broken", () => throw new InvalidOperationException("solver failed"));
            world.phases.Join(Phase.IK, "ik", () => log.Add("ik"));
            world.phases.Join(Phase.Physics, "physics", () => log.Add("physics"));
        }
    }

    [Fact]
    public void SystemsJoinThePhaseTableInFrameOrderAndAFailingHandlerIsReported()
    {
        using var w = new HeadlessWorld(frameTime: 0.04f);
        var log = new List<string>();
        Make(w, "A", log);
        w.world.AddSystem(new PhaseSystem(log));
        w.Step();
        w.Step();
        // 0.04 s frames: two fixed steps of 0.02 s before each frame's updates
        Assert.Equal(new[] { "physics", "physics", "A.Update@2", "animators", "A.LateUpdate", "ik" }, log.Skip(log.IndexOf("A.LateUpdate") + 2));
        Assert.Contains(w.Messages(LogLevel.Exception), m => m.StartsWith("InvalidOperationException in engine (broken): solver failed"));
        // after the engine's own handlers of the phase, in the order they joined
        Assert.Equal(new[] { "broken", "ik" }, w.world.phases.Names(Phase.IK).TakeLast(2));
    }

    [Fact]
    public void AWorldStartsWithTheWholeFrameTableInOrder()
    {
        using var w = new HeadlessWorld();
        // After the colon, brackets mark a place kept for a handler that has not joined, as the
        // next test shows with "early (a test)". A dash stands for a phase with no names.
        Assert.Equal(new[]
        {
            "Input: input, UI pointer, UI navigation, navigation view key, localization start (the locale package)",
            "FixedUpdate (each fixed step): FixedUpdate",
            "Physics (each fixed step): physics",
            "Triggers (each fixed step): trigger events",
            "FixedRoutines (each fixed step): routines",
            "Update: Update, scheduled calls",
            "Routines: routines",
            "Navigation: navigation agents",
            "Animators: timelines, animators",
            "LateUpdate: LateUpdate",
            "Audio: audio, audio device (the window)",
            "IK: IK solvers, face camera",
            "Faces: -",
            "Deform: skinning, overlay meshes",
            "UILayout: UI layout",
            "Draw: navigation view, render (the window), pointer overlay (the window)",
            "ImmediateGUI: OnGUI",
            "EndOfFrame: routines, probes",
            "SceneLoads: scene loads",
        }, w.world.phases.Describe());
        // the engine's systems are the world's own: a second one would run the frame twice
        var e = Assert.Throws<InvalidOperationException>(() => w.world.AddSystem(new PhysicsSystem()));
        Assert.Contains("already has a PhysicsSystem", e.Message);
    }

    [Fact]
    public void AHandlerTheTableExpectsRunsInItsKeptPlaceAndKeepsItWhenItLeaves()
    {
        using var w = new HeadlessWorld();
        var log = new List<string>();
        var p = w.world.phases;
        // Reserving the place before "late" joins is what puts "early" ahead of it, although its
        // handler arrives afterwards.
        p.Expect(Phase.Update, "early", "a test");
        p.Join(Phase.Update, "late", () => log.Add("late"));
        // Kept in a variable because Leave has to be given the same delegate that joined.
        Action early = () => log.Add("early");
        p.Join(Phase.Update, "early", early);
        w.Step();
        Assert.Equal(new[] { "early", "late" }, log);
        Assert.Equal(new[] { "Update", "scheduled calls", "early", "late" }, p.Names(Phase.Update));

        p.Leave(Phase.Update, early);
        // Indexing by the enum value relies on Describe listing the phases in enum order. The name
        // stays in the list, now with the note passed to Expect.
        Assert.Equal("Update: Update, scheduled calls, early (a test), late", p.Describe()[(int)Phase.Update]);
        log.Clear(); w.Step();
        Assert.Equal(new[] { "late" }, log);
        p.Join(Phase.Update, "early", early);
        log.Clear(); w.Step();
        Assert.Equal(new[] { "early", "late" }, log);
    }

    [Fact]
    public void TriggerEventsReachTheEnabledBehavioursOfTheReceiverInTheFixedStep()
    {
        using var w = new HeadlessWorld(frameTime: 0.02f);
        var log = new List<string>();
        var zone = Make(w, "Zone", log);
        // A second probe on the same object, disabled: it receives the same events and must log
        // none of them.
        var off = zone.gameObject.AddComponent<FrameProbe>();
        off.log = log; off.name = "Off"; off.enabled = false;
        var other = new GameObject("Ball").AddComponent<TestCollider>();
        w.Step();
        log.Clear();
        // Post only queues. The events are delivered in the next fixed step, in the order posted
        // and before Update, which is why both stand first in the log.
        w.world.contacts.Post(zone.gameObject, ContactKind.TriggerEnter, other);
        w.world.contacts.Post(zone.gameObject, ContactKind.TriggerExit, other);
        w.Step();
        Assert.Equal(new[] { "Zone.TriggerEnter(Ball)", "Zone.TriggerExit(Ball)", "Zone.Update@2", "Zone.LateUpdate" }, log);
        Assert.Equal(0, w.world.contacts.PendingCount);
    }

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        using var w = new HeadlessWorld(frameTime: 1f / 60f);
        for (int i = 0; i < 200; i++) w.Add<Inert>($"Inert {i}");
        for (int i = 0; i < 50; i++) w.Add<Waiter>($"Waiter {i}").InvokeRepeating(nameof(Waiter.Tick), 0.1f, 0.1f);
        var counters = Enumerable.Range(0, 50).Select(i => w.Add<Counter>($"Counter {i}")).ToList();
        counters[7].enabled = false;
        // Two seconds of warm-up take the repeating calls and the waits through many rounds, so
        // first-use growth is over before measuring.
        w.Step(120);
        var allocated = Allocations.Measure(() => w.Step(120));
        Assert.True(allocated.Clean, allocated.ToString());
        Assert.True(w.world.FindFirst<Waiter>()!.laps > 10);
        // Measure may run its action more than once. Each run adds 120 frames and the warm-up
        // another 120, so one run gives 240.
        Assert.Equal(120 * (allocated.Runs + 1), counters[0].updates);
        // Disabled before the first frame, this counter must never have been called.
        Assert.Equal(0, counters[7].updates);
    }
}
