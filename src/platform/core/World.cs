/*
 * Keeps one running world: its systems, scenes and behaviours, and the order in which they are
 * called. Step advances time and runs the phase table, which calls back into the Run methods here
 * for starts, updates and scheduled calls. Behaviours come in through Adopt or OnComponentAdded,
 * are brought up by Wake, taken down by Sleep and finished by Retire; flags on the behaviour keep
 * callbacks from repeating. Exceptions from lifecycle callbacks and scheduled calls are logged, so
 * one failing script does not stop the rest.
 */
using System.Reflection;

namespace Engine;

/// <summary>The engine's runtime: object registry, lifecycle, the frame, and the per-world services.
/// Objects reach their own world; the static facades (Time, Input, Log, ...) reach the world the calling thread runs,
/// which a world sets while it steps and which code outside any frame enters with <see cref="Enter"/>.</summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// One value per thread: a world entered on one thread is not current on another.
    /// </summary>
    [ThreadStatic] private static World? ambient;
    public static World Current => ambient ?? throw new InvalidOperationException("no world is running on this thread");
    public static bool HasCurrent => ambient is not null;
    [ThreadStatic] internal static bool BuildingOffWorld;

    public readonly TimeState time = new();
    public readonly InputState input = new();
    public readonly LogState log = new();
    public readonly RandomSource random;
    public readonly AppState app = new();
    public readonly CursorState cursor = new();
    public readonly ScreenState screen = new();
    public readonly QualityState quality;
    public readonly PhaseTable phases;
    public readonly ContactEvents contacts;
    public readonly SceneManager scenes;
    public readonly UISystem ui;
    public readonly RenderWorld render = new();
    internal readonly RoutineRunner routines;
    public readonly ContentStore content;
    public PrefsStore prefs = new(null);
    /// <summary>A language code asked for on the command line; read by the language selection.</summary>
    public string? languageOverride;
    private readonly List<WorldSystem> systems = new();

    private readonly List<Behaviour> behaviours = new();
    /// <summary>
    /// Woken behaviours wait in pendingStart; startBatch holds those being started, so a Start that
    /// wakes others does not change the list being walked.
    /// </summary>
    private readonly List<Behaviour> pendingStart = new(), startBatch = new();
    private readonly List<ScheduledCall> scheduled = new();
    private readonly DispatchList fixedUpdates = new(Hooks.FixedUpdate), updates = new(Hooks.Update),
        lateUpdates = new(Hooks.LateUpdate), guis = new(Hooks.OnGUI);
    /// <summary>
    /// Only grows, so a behaviour added later has the higher sequence.
    /// </summary>
    private long nextSequence;
    public InputScript? inputScript;
    public bool disposed;
    // copies of component and child lists for walks whose callbacks may change them; kept, so a walk allocates nothing
    private readonly Stack<List<Component>> spareComponents = new();
    private readonly Stack<List<Transform>> spareChildren = new();

    /// <summary>Creates a world and enters it on the calling thread.</summary>
    public World(string contentRoot, int? seed = null)
    {
        // Set before the services are made, so their constructors can already reach World.Current,
        // and left set when the constructor returns.
        ambient = this;
        random = new RandomSource(seed);
        quality = new QualityState(this);
        AudioLoaders.Register(); // .wav and .ogg, beside the built-in loaders
        content = new ContentStore(contentRoot);
        phases = new PhaseTable(this);
        contacts = new ContactEvents(this);
        routines = new RoutineRunner(this);
        scenes = new SceneManager(this);
        ui = new UISystem(this);

        // every engine system, each in its place in the frame
        FrameTable.Build(this);
    }

    private object?[] locals = Array.Empty<object?>();
    internal object? GetLocal(int slot) => slot < locals.Length ? locals[slot] : null;
    internal void SetLocal(int slot, object? value)
    {
        // Grows to fit the slot or to double, whichever is larger: from length 4, slot 4 gives 8
        // and slot 20 gives 21.
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        locals[slot] = value;
    }

    /// <summary>Makes this the world of the calling thread until the scope ends (tests, tools, code outside a frame).</summary>
    public Scope Enter() => new(this);

    /// <summary>
    /// Remembers the world it replaced, so scopes nest. Dispose them in reverse order and on the
    /// thread that entered, since the current world is per thread.
    /// </summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        internal Scope(World w) { previous = ambient; ambient = w; }
        public void Dispose() => ambient = previous;
    }

    /// <summary>Adds a system of a kind the world does not have yet (the engine's own are made with the world).</summary>
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        // Compares exact runtime types, so a subclass of a system already present counts as
        // another kind.
        foreach (var s in systems)
            if (s.GetType() == system.GetType()) throw new InvalidOperationException($"the world already has a {s.GetType().Name}; reach it through the world instead of adding another");
        system.world = this;
        systems.Add(system);
        // OnAttach runs with this world current and the system already listed, so it can use the
        // static facades and GetSystem.
        var prev = ambient;
        ambient = this;
        try { system.OnAttach(); } finally { ambient = prev; }
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        // Also matches derived types; with several matches, the one added first wins.
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="realDt"/> seconds of real time: every phase of the table in order,
    /// the fixed ones once per fixed step due.</summary>
    public void Step(float realDt)
    {
        var prev = ambient;
        ambient = this;
        try
        {
            // Time moves before any phase, so the whole frame sees the same delta.
            time.Advance(realDt);
            phases.Run(Phase.Input);

            // Scaled time is saved up and spent in whole steps: a delta of 0.05 with steps of 0.02
            // runs two and carries about 0.01 over. At time scale 0 nothing is added.
            time.fixedAccumulator += time.deltaTime;
            int steps = 0;
            // The cap bounds the work of a slow frame: a delta of a third of a second owes 16
            // steps of 0.02, but 8 are run.
            while (time.fixedAccumulator >= time.fixedDeltaTime && steps < 8)
            {
                time.fixedAccumulator -= time.fixedDeltaTime;
                time.fixedTime += time.fixedDeltaTime;
                // Makes Time.deltaTime report the fixed step instead of the frame's; cleared in a
                // finally, so a throwing phase cannot leave it on.
                time.inFixedStep = true;
                try { for (var p = PhaseTable.FirstFixed; p <= PhaseTable.LastFixed; p++) phases.Run(p); }
                finally { time.inFixedStep = false; }
                steps++;
            }
            // Time still owed at the cap is dropped; carried over, it would make the next frame
            // slow as well.
            if (steps == 8) time.fixedAccumulator = 0;

            for (var p = PhaseTable.LastFixed + 1; p <= Phase.SceneLoads; p++) phases.Run(p);
        }
        finally { ambient = prev; }
    }

    // the world's own handlers in the frame table
    internal void RunFixedUpdates() { RunStarts(); fixedUpdates.Run(this); }
    /// <summary>
    /// Pending starts go first here and in the fixed pass, so a behaviour already waiting gets
    /// Start before its next update of either kind.
    /// </summary>
    internal void RunUpdates() { RunStarts(); updates.Run(this); }
    internal void RunLateUpdates() => lateUpdates.Run(this);
    internal void RunGUIs() => guis.Run(this);

    internal void ReadInput()
    {
        // The script is driven by unclamped real time, while the input state advances by the
        // clamped frame delta.
        inputScript?.Apply(this, time.realtimeSinceStartup);
        input.BeginFrame(time.unscaledDeltaTime);
    }

    internal void AddScheduled(ScheduledCall call) => scheduled.Add(call);

    internal void RunScheduled()
    {
        // calls scheduled by a call wait for the next pass; withdrawn ones are skipped and dropped after it
        int n = scheduled.Count;
        for (int i = 0; i < n; i++)
        {
            var call = scheduled[i];
            // Due times are compared with scaled time, so scheduled calls stand still while the
            // time scale is 0.
            if (call.cancelled || time.time < call.due) continue;
            var b = call.owner;
            // The call is kept, not dropped: one that falls due while its owner is disabled runs
            // in the first pass after the owner is enabled again.
            if (!b.isActiveAndEnabled) continue;
            // Settled before the action runs, so an action that throws is not repeated by mistake
            // and one that cancels itself stays cancelled. The rate is added to the due time, not
            // to now: due at 1.0 with rate 0.5 and run at 1.2, it is next due at 1.5.
            if (call.rate > 0) call.due += call.rate; else call.Cancel();
            try { call.action(); }
            catch (Exception e) { ReportException(e is TargetInvocationException { InnerException: { } ie } ? ie : e, b); }
        }
        scheduled.RemoveAll(static c => c.cancelled);
    }

    private void RunStarts()
    {
        // Loops until nothing waits, so a behaviour woken inside another's Start is started in the
        // same pass.
        while (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in startBatch)
            {
                // A behaviour switched off and on before this pass is queued twice, and the
                // started flag skips the second entry. One that is off now is skipped, and Wake
                // queues it again later.
                if (b.started || !b.isActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not tried again.
                b.started = true;
                try { b.Start(); } catch (Exception e) { ReportException(e, b, "Start"); }
            }
            startBatch.Clear();
        }
    }

    /// <summary>
    /// Builds a line such as "NullReferenceException in Door.Start on 'Gate'"; without a component
    /// the engine is named instead, with the phase if given.
    /// </summary>
    internal void ReportException(Exception e, Component? where, string? phase = null)
    {
        string who = where is null ? $"engine{(phase is null ? "" : $" ({phase})")}"
            : $"{where.GetType().Name}{(phase is null ? "" : "." + phase)} on '{(where.Attached ? where.gameObject.name : where.name)}'";
        log.Write(LogLevel.Exception, $"{e.GetType().Name} in {who}: {e.Message}\n{e.StackTrace}", where, time);
    }

    // ---------------- registry and lifecycle ----------------

    internal void Register(GameObject go)
    {
        go.staged = false;
        go.world = this;
        scenes.AddRoot(go);
    }

    /// <summary>Brings an object tree built off-world to life: registers it and runs creation callbacks.</summary>
    internal void Adopt(GameObject root, Scene scene, Transform? parent = null)
    {
        // The tree is listed first and each stage below covers all of it before the next begins,
        // so an Awake finds the other objects already in their scene and known to the systems.
        var all = new List<GameObject>();
        Collect(root, all);
        // Staged must be cleared before SetParent, which skips its scene and world steps for
        // staged objects.
        foreach (var go in all) { go.staged = false; go.scene = scene; go.world = this; }
        // With _parent cleared, SetParent cannot return early on an equal parent, so the object
        // does get into the child list.
        if (parent is not null) { root.transform._parent = null; root.transform.SetParent(parent, false); }
        else scenes.AddRoot(root, scene);
        // Numbered before any Awake, so components that an Awake adds come after the whole tree.
        foreach (var go in all)
            foreach (var c in go.components) if (c is Behaviour b) b.sequence = nextSequence++;
        ui.MarkUnder(root);
        foreach (var go in all)
            foreach (var c in go.components) c.OnStructureChanged(StructureChange.Added);
        foreach (var go in all)
        {
            // Checked as each object is reached, since an earlier Awake may have switched it off.
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && !b.destroyed) Wake(b);
        }
        static void Collect(GameObject root, List<GameObject> list)
        {
            var stack = new Stack<GameObject>();
            stack.Push(root);
            while (stack.Count > 0)
            {
                var g = stack.Pop();
                list.Add(g);
                var kids = g.transform.children;
                // Pushed last to first, so the first child is popped first: a root with children A
                // (holding A1) and B gives root, A, A1, B.
                for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i].gameObject);
            }
        }
    }

    /// <summary>
    /// Can be called again without harm: Awake runs once in a lifetime, OnEnable once per
    /// switch-on. A disabled behaviour on an active object still gets Awake.
    /// </summary>
    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set ahead of the callback, so neither an exception nor a nested wake runs Awake
            // twice.
            b.awoken = true;
            try { b.Awake(); } catch (Exception e) { ReportException(e, b, "Awake"); }
        }
        // Awake itself may have destroyed the behaviour or switched its object off.
        if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            // Listed before OnEnable, so a behaviour that disables itself there is found and
            // removed by Sleep.
            List(b, add: true);
            try { b.OnEnable(); } catch (Exception e) { ReportException(e, b, "OnEnable"); }
            if (!b.started) pendingStart.Add(b);
        }
    }

    private void Sleep(Behaviour b)
    {
        // Pairs each OnDisable with an earlier OnEnable; a behaviour that was never enabled leaves
        // silently.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        List(b, add: false);
        try { b.OnDisable(); } catch (Exception e) { ReportException(e, b, "OnDisable"); }
    }

    private void List(Behaviour b, bool add)
    {
        // Only the lists for hooks the type has are touched, so a behaviour without Update costs
        // nothing in the update pass.
        var hooks = HookTable.Of(b.behaviourType);
        if ((hooks & Hooks.FixedUpdate) != 0) { if (add) fixedUpdates.Add(b); else fixedUpdates.Remove(b); }
        if ((hooks & Hooks.Update) != 0) { if (add) updates.Add(b); else updates.Remove(b); }
        if ((hooks & Hooks.LateUpdate) != 0) { if (add) lateUpdates.Add(b); else lateUpdates.Remove(b); }
        if ((hooks & Hooks.OnGUI) != 0) { if (add) guis.Add(b); else guis.Remove(b); }
    }

    /// <summary>How many enabled behaviours each per-frame hook calls (diagnostics and tests).</summary>
    public (int fixedUpdate, int update, int lateUpdate, int onGUI) DispatchCounts => (fixedUpdates.Count, updates.Count, lateUpdates.Count, guis.Count);

    internal void OnComponentAdded(Component c)
    {
        ui.MarkUnder(c.gameObject);
        c.OnStructureChanged(StructureChange.Added);
        if (c is not Behaviour b) return;
        b.sequence = nextSequence++;
        // On an inactive object Awake waits until the object is activated.
        if (c.gameObject.activeInHierarchy) Wake(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        ui.MarkUnder(b.gameObject);
        b.OnStructureChanged(StructureChange.Enabled);
        // On an inactive object the flag only reaches the systems; ActiveChanged applies it when
        // the object comes on.
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) Wake(b); else Sleep(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        // canvases below mark themselves when told; the one above is marked here
        ui.MarkUnder(go);
        ActiveChanged(go, nowActive);
    }

    /// <summary>
    /// Recurses down the tree, and each level holds its own pair of lists until its children are
    /// done: a plain chain three deep borrows three pairs at once.
    /// </summary>
    private void ActiveChanged(GameObject go, bool nowActive)
    {
        // callbacks may add or remove components and children: walk copies
        var comps = spareComponents.Count > 0 ? spareComponents.Pop() : new List<Component>();
        var kids = spareChildren.Count > 0 ? spareChildren.Pop() : new List<Transform>();
        try
        {
            comps.AddRange(go.components);
            foreach (var c in comps)
            {
                if (c.destroyed) continue;
                c.OnStructureChanged(StructureChange.Activation);
                if (c is not Behaviour b) continue;
                // Switching the object off also stops the behaviour's routines, while merely
                // disabling the behaviour leaves them alone.
                if (nowActive) Wake(b);
                else { Sleep(b); routines.StopAllOf(b); }
            }
            kids.AddRange(go.transform.children);
            // A child switched off by its own flag is passed over with its subtree, because it is
            // inactive whatever happens above.
            foreach (var child in kids)
                if (child.gameObject.activeSelf && !child.destroyed) ActiveChanged(child.gameObject, nowActive);
        }
        finally
        {
            comps.Clear(); spareComponents.Push(comps);
            kids.Clear(); spareChildren.Push(kids);
        }
    }

    /// <summary>After a re-parent: the canvas it joined, and every component below, which systems that track them hear.</summary>
    internal void OnReparented(GameObject go)
    {
        ui.MarkUnder(go);
        Reparented(go);
        static void Reparented(GameObject g)
        {
            var comps = g.components;
            for (int i = 0; i < comps.Count; i++) comps[i].OnStructureChanged(StructureChange.Parent);
            var kids = g.transform.children;
            for (int i = 0; i < kids.Count; i++) Reparented(kids[i].gameObject);
        }
    }

    internal void Destroy(EngineObject obj)
    {
        // Marked before anything is detached, while the object still sits under its canvas.
        if (obj is GameObject g) ui.MarkUnder(g);
        else if (obj is Component { Attached: true } k) ui.MarkUnder(k.gameObject);
        switch (obj)
        {
            case GameObject go: DestroyObject(go, detach: true); break;
            // A transform cannot go alone, so destroying it destroys its object; it must be
            // matched ahead of the general component case.
            case Transform t: DestroyObject(t.gameObject, detach: true); break;
            case Component c: DestroyComponent(c); break;
            default: obj.destroyed = true; break;
        }
    }

    private void DestroyObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        // Children go first, so their OnDestroy runs before the parent's. They are not unlinked
        // one by one; only the top of the tree is detached.
        foreach (var child in go.transform.children.ToArray()) DestroyObject(child.gameObject, detach: false);
        // Read before the object is marked and detached, as Retire needs to know whether it was
        // active.
        bool active = go.activeInHierarchy;
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b) Retire(b, active);
            c.OnEngineDestroy();
            // Set after the callbacks, so the component does not count as destroyed during its own
            // OnDestroy.
            c.destroyed = true;
        }
        go.destroyed = true;
        foreach (var s in systems)
        {
            // Guarded one system at a time, so a failure in one does not keep the others from
            // dropping the object.
            try { s.OnObjectDestroyed(go); } catch (Exception e) { ReportException(e, null, s.GetType().Name); }
        }
        if (detach)
        {
            if (go.transform._parent is { } p) { p.children.Remove(go.transform); go.transform._parent = null; }
            else scenes.RemoveRoot(go);
        }
    }

    /// <summary>A behaviour leaving the world: disabled, its routines and scheduled calls withdrawn, then OnDestroy.</summary>
    private void Retire(Behaviour b, bool active)
    {
        if (active) Sleep(b);
        routines.StopAllOf(b);
        b.CancelInvoke();
        // A behaviour whose object was never active had no Awake, and so gets no OnDestroy either.
        if (b.awoken)
        {
            try { b.OnDestroy(); } catch (Exception e) { ReportException(e, b, "OnDestroy"); }
        }
    }

    private void DestroyComponent(Component c)
    {
        // A transform is refused here because it goes only with its object.
        if (c.destroyed || c is Transform) return;
        if (c is Behaviour b) Retire(b, c.gameObject.activeInHierarchy);
        c.OnEngineDestroy();
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        c.gameObject.ComponentsChanged();
    }

    // ---------------- look-ups ----------------

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        // Runs lazily over copies of the root and child lists, so the caller may destroy objects
        // between items; those destroyed before their turn are skipped.
        foreach (var scene in scenes.Loaded)
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Walk(root, includeInactive)) yield return go;

        static IEnumerable<GameObject> Walk(GameObject go, bool inactive)
        {
            // The walk starts at the roots and stops at the first inactive object, so activeSelf
            // alone is enough to leave out whatever is inactive in the hierarchy.
            if (go.destroyed || (!inactive && !go.activeSelf)) yield break;
            yield return go;
            foreach (var c in go.transform.children.ToArray())
                foreach (var x in Walk(c.gameObject, inactive)) yield return x;
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Every live component of type T into the caller's list (cleared first), in scene order; allocates
    /// nothing once the list has grown, so systems can re-collect in a frame.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        // The list and flag are passed as arguments to a static lambda; capturing them would
        // allocate on each call.
        scenes.ForEachLoadedRoot(into, includeInactive, static (root, list, inactive) => Collect(root, list, inactive));
    }

    private static void Collect<T>(GameObject go, List<T> into, bool inactive) where T : class
    {
        if (go.destroyed || (!inactive && !go.activeSelf)) return;
        // Walks the live lists without copying, which holds because no callbacks run during the
        // search.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].destroyed) into.Add(t);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, into, inactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) return t;
        return null;
    }

    public GameObject? Find(string path, bool includeInactive)
    {
        // A bare name matches at any depth, but a path must begin at a root: "Body/Arm/Hand" looks
        // for a root named Body, then "Arm/Hand" below it.
        if (!path.Contains('/'))
            return AllObjects(includeInactive).FirstOrDefault(g => g.name == path);
        var parts = path.Split('/', 2);
        foreach (var scene in scenes.Loaded)
            foreach (var root in scene.roots)
            {
                if (root.name != parts[0] || root.destroyed) continue;
                var t = root.transform.Find(parts[1]);
                // Transform.Find ignores activity, so it is checked here; on a miss the search
                // goes on to other roots of the same name.
                if (t is not null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // If this world was the current one, the thread ends with none rather than a disposed one;
        // otherwise the previous world is restored.
        var prev = ambient;
        ambient = this;
        try
        {
            // Goes backwards and checks the index again, because an OnDestroy may remove other
            // roots from the list.
            foreach (var scene in scenes.Loaded.ToArray())
                for (int i = scene.roots.Count - 1; i >= 0; i--) if (i < scene.roots.Count) DestroyObject(scene.roots[i], detach: true);
            // Systems are disposed after the objects, whose destruction still calls them, and the
            // content store comes last.
            foreach (var s in systems)
            {
                try { s.Dispose(); } catch (Exception e) { ReportException(e, null, s.GetType().Name); }
            }
            content.Dispose();
        }
        finally { ambient = prev == this ? null : prev; }
    }
}
