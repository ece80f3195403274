using System.Reflection;

namespace Engine;

/// <summary>An extension of the frame (physics, animation, audio, drawing) with hooks at fixed points.</summary>
public abstract class WorldSystem
{
    public World world { get; internal set; } = null!;
    public virtual int Order => 0;
    protected internal virtual void BeforeFixedStep() { }
    protected internal virtual void FixedStep(float dt) { }
    protected internal virtual void AfterUpdate() { }      // animators
    protected internal virtual void AfterLateUpdate() { }  // IK, mouth passes
    protected internal virtual void Render() { }
    protected internal virtual void OnObjectDestroyed(GameObject go) { }
    protected internal virtual void Dispose() { }
}

/// <summary>The engine's runtime: object registry, lifecycle, the frame, and the per-world services.</summary>
public sealed class World : IDisposable
{
    private static World? current;
    public static World Current => current ?? throw new InvalidOperationException("no world is running");
    public static bool HasCurrent => current is not null;
    [ThreadStatic] internal static bool BuildingOffWorld;

    public readonly TimeState time = new();
    public readonly InputState input = new();
    public readonly LogState log = new();
    public readonly RandomSource random;
    public readonly AppState app = new();
    public readonly CursorState cursor = new();
    public readonly ScreenState screen = new();
    public readonly SceneManager scenes;
    public readonly UISystem ui;
    internal readonly RoutineRunner routines;
    public readonly ContentStore content;
    public PrefsStore prefs = new(null);
    /// <summary>A language code asked for on the command line; read by the language selection.</summary>
    public string? languageOverride;
    private readonly List<WorldSystem> systems = new();

    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingStart = new();
    public InputScript? inputScript;
    public bool disposed;
    /// <summary>Bumped whenever the set of live, active objects or enabled behaviours may have changed
    /// (activation, enabling, adding, destroying, re-parenting); kept lists compare it to know when to rebuild.</summary>
    public int structureVersion;

    public World(string contentRoot, int? seed = null)
    {
        current?.Dispose();
        current = this;
        random = new RandomSource(seed);
        content = new ContentStore(contentRoot);
        routines = new RoutineRunner(this);
        scenes = new SceneManager(this);
        ui = new UISystem(this);
    }

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.world = this;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem => systems.OfType<T>().FirstOrDefault();

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="realDt"/> seconds of real time.</summary>
    public void Step(float realDt)
    {
        current = this;
        time.Advance(realDt);
        inputScript?.Apply(this, time.realtimeSinceStartup);
        input.BeginFrame(time.unscaledDeltaTime);
        ui.ProcessPointer();

        // fixed steps
        time.fixedAccumulator += time.deltaTime;
        int steps = 0;
        while (time.fixedAccumulator >= time.fixedDeltaTime && steps < 8)
        {
            time.fixedAccumulator -= time.fixedDeltaTime;
            time.fixedTime += time.fixedDeltaTime;
            time.inFixedStep = true;
            RunStarts();
            foreach (var s in systems) Guard(s.BeforeFixedStep);
            ForEach(Hook.FixedUpdate, b => b.FixedUpdate());
            foreach (var s in systems) Guard(() => s.FixedStep(time.fixedDeltaTime));
            routines.TickFixed();
            time.inFixedStep = false;
            steps++;
        }
        if (steps == 8) time.fixedAccumulator = 0;

        RunStarts();
        ForEach(Hook.Update, b => b.Update());
        RunScheduled();
        routines.Tick();
        foreach (var s in systems) Guard(s.AfterUpdate);
        ForEach(Hook.LateUpdate, b => b.LateUpdate());
        foreach (var s in systems) Guard(s.AfterLateUpdate);
        ui.LayoutPass();
        foreach (var s in systems) Guard(s.Render);
        ForEach(Hook.OnGUI, b => b.OnGUI());
        routines.TickEndOfFrame();
        scenes.ProcessPending();
    }

    private void RunScheduled()
    {
        foreach (var b in behaviours.ToArray())
        {
            if (b.scheduled.Count == 0 || !b.isActiveAndEnabled) continue;
            foreach (var call in b.scheduled.ToArray())
            {
                if (call.cancelled || time.time < call.due) continue;
                if (call.rate > 0) call.due += call.rate; else b.scheduled.Remove(call);
                try { call.action(); }
                catch (Exception e) { ReportException(e is TargetInvocationException { InnerException: { } ie } ? ie : e, b); }
            }
        }
    }

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.started || !b.isActiveAndEnabled) continue;
                b.started = true;
                Call(b, Hook.Start, () => b.Start());
            }
        }
    }

    // ---------------- callbacks ----------------

    internal enum Hook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnGUI, OnDisable, OnDestroy }

    private static readonly Dictionary<(Type, Hook), bool> overrides = new();

    private static bool Overrides(Type t, Hook h)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue((t, h), out var v)) return v;
            var m = t.GetMethod(h.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            v = m is not null && m.DeclaringType != typeof(Behaviour);
            overrides[(t, h)] = v;
            return v;
        }
    }

    private void ForEach(Hook hook, Action<Behaviour> call)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (!b.started || !b.isActiveAndEnabled) continue;
            if (!Overrides(b.behaviourType, hook)) continue;
            Call(b, hook, () => call(b));
        }
    }

    private void Call(Behaviour b, Hook hook, Action a)
    {
        if (!Overrides(b.behaviourType, hook)) return;
        try { a(); }
        catch (Exception e) { ReportException(e, b, hook.ToString()); }
    }

    private void Guard(Action a)
    {
        try { a(); } catch (Exception e) { ReportException(e, null); }
    }

    internal void ReportException(Exception e, Component? where, string? phase = null)
    {
        string who = where is null ? "engine" : $"{where.GetType().Name}{(phase is null ? "" : "." + phase)} on '{(where.Attached ? where.gameObject.name : where.name)}'";
        log.Write(LogLevel.Exception, $"{e.GetType().Name} in {who}: {e.Message}\n{e.StackTrace}", where, time);
    }

    // ---------------- registry and lifecycle ----------------

    internal void Register(GameObject go)
    {
        go.staged = false;
        scenes.AddRoot(go);
    }

    /// <summary>Brings an object tree built off-world to life: registers it and runs creation callbacks.</summary>
    internal void Adopt(GameObject root, Scene scene, Transform? parent = null)
    {
        structureVersion++;
        var all = new List<GameObject>();
        Collect(root, all);
        foreach (var go in all) { go.staged = false; go.scene = scene; }
        if (parent is not null) { root.transform._parent = null; root.transform.SetParent(parent, false); }
        else scenes.AddRoot(root, scene);
        foreach (var go in all)
            foreach (var c in go.components) if (c is Behaviour b) behaviours.Add(b);
        foreach (var go in all)
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && !b.destroyed) Wake(b);
        }
        static void Collect(GameObject g, List<GameObject> list)
        {
            list.Add(g);
            foreach (var c in g.transform.children) Collect(c.gameObject, list);
        }
    }

    private void Wake(Behaviour b)
    {
        if (!b.awoken) { b.awoken = true; Call(b, Hook.Awake, () => b.Awake()); }
        if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Call(b, Hook.OnEnable, () => b.OnEnable());
            if (!b.started) pendingStart.Add(b);
        }
    }

    private void Sleep(Behaviour b)
    {
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Call(b, Hook.OnDisable, () => b.OnDisable());
        }
    }

    internal void OnComponentAdded(Component c)
    {
        structureVersion++;
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        if (c.gameObject.activeInHierarchy) Wake(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        structureVersion++;
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) Wake(b); else Sleep(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        structureVersion++;
        foreach (var c in go.components.ToArray())
        {
            if (c is not Behaviour b || b.destroyed) continue;
            if (nowActive) Wake(b);
            else { Sleep(b); routines.StopAllOf(b); }
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) OnHierarchyActiveChanged(child.gameObject, nowActive);
    }

    internal void Destroy(EngineObject obj)
    {
        structureVersion++;
        switch (obj)
        {
            case GameObject go: DestroyObject(go, detach: true); break;
            case Transform t: DestroyObject(t.gameObject, detach: true); break;
            case Component c: DestroyComponent(c); break;
            default: obj.destroyed = true; break;
        }
    }

    private void DestroyObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        foreach (var child in go.transform.children.ToArray()) DestroyObject(child.gameObject, detach: false);
        bool active = go.activeInHierarchy;
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (active) Sleep(b);
                routines.StopAllOf(b);
                b.scheduled.Clear();
                if (b.awoken) Call(b, Hook.OnDestroy, () => b.OnDestroy());
            }
            c.OnEngineDestroy();
            c.destroyed = true;
        }
        go.destroyed = true;
        foreach (var s in systems) Guard(() => s.OnObjectDestroyed(go));
        if (detach)
        {
            if (go.transform._parent is { } p) { p.children.Remove(go.transform); go.transform._parent = null; }
            else scenes.RemoveRoot(go);
        }
        behaviours.RemoveAll(b => b.destroyed);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed || c is Transform) return;
        if (c is Behaviour b)
        {
            if (c.gameObject.activeInHierarchy) Sleep(b);
            routines.StopAllOf(b);
            b.scheduled.Clear();
            if (b.awoken) Call(b, Hook.OnDestroy, () => b.OnDestroy());
            behaviours.Remove(b);
        }
        c.OnEngineDestroy();
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    // ---------------- look-ups ----------------

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in scenes.Loaded)
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Walk(root, includeInactive)) yield return go;

        static IEnumerable<GameObject> Walk(GameObject go, bool inactive)
        {
            if (go.destroyed || (!inactive && !go.activeSelf)) yield break;
            yield return go;
            foreach (var c in go.transform.children.ToArray())
                foreach (var x in Walk(c.gameObject, inactive)) yield return x;
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        return list;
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
        if (!path.Contains('/'))
            return AllObjects(includeInactive).FirstOrDefault(g => g.name == path);
        var parts = path.Split('/', 2);
        foreach (var scene in scenes.Loaded)
            foreach (var root in scene.roots)
            {
                if (root.name != parts[0] || root.destroyed) continue;
                var t = root.transform.Find(parts[1]);
                if (t is not null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var prev = current;
        current = this;
        foreach (var scene in scenes.Loaded.ToArray())
            foreach (var root in scene.roots.ToArray()) DestroyObject(root, detach: true);
        foreach (var s in systems) Guard(s.Dispose);
        content.Dispose();
        current = prev == this ? null : prev;
    }
}

/// <summary>Scene-wide searches of the current world.</summary>
public static class Objects
{
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => World.Current.FindFirst<T>(includeInactive);
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => World.Current.FindAll<T>(includeInactive);
    public static void Destroy(EngineObject? obj) { if (obj.Exists()) World.Current.Destroy(obj); }
}
