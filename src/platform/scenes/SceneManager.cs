using System.Diagnostics;
using System.Text.Json;

namespace Engine;

public sealed class SceneManager
{
    private readonly World world;
    private readonly List<Scene> loaded = new();
    private readonly Scene persistent = new("DontDestroyOnLoad", -1);
    private Scene active;
    private string? pendingSync;
    private readonly List<AsyncLoad> pendingAsync = new(), scratch = new();
    private List<string>? buildList;
    private bool firstLoaded;
    private long lastFrameEnd;
    private LoadTimer? loadTimer;

    /// <summary>Raised after a scene's objects are created and enabled, before their first frame.</summary>
    public event Action<Scene>? sceneLoaded;
    /// <summary>Objects built per frame by a background load before its activation.</summary>
    public int objectsPerFrame = 24;
    /// <summary>Milliseconds of a frame a background load may spend building objects, when frames do not wait for reads
    /// (there the count above holds, so a run loads in the same frames every time).</summary>
    public double buildMsPerFrame = 4;
    /// <summary>When set, the end of a frame waits for a background load's file read instead of racing it, so a
    /// headless run with a fixed frame time loads in the same frames every time (tests).</summary>
    public bool waitForReads;
    /// <summary>Set by a window backend: a built scene's meshes and textures go to the device before it switches in.</summary>
    public IUploadAhead? uploadDevice;
    /// <summary>Bytes a background load may upload a frame while it waits to switch in.</summary>
    public long uploadBytesPerFrame = 1 << 20;

    internal SceneManager(World w)
    {
        world = w;
        active = new Scene("Untitled", -1);
        loaded.Add(active);
    }

    public Scene activeScene => active;
    /// <summary>Calls <paramref name="visit"/> on every root of the loaded scenes, the persistent one last, without allocating.</summary>
    internal void ForEachLoadedRoot<TState>(TState state, bool flag, Action<GameObject, TState, bool> visit)
    {
        for (int i = 0; i < loaded.Count; i++)
        {
            var roots = loaded[i].roots;
            for (int r = 0; r < roots.Count; r++) visit(roots[r], state, flag);
        }
        for (int r = 0; r < persistent.roots.Count; r++) visit(persistent.roots[r], state, flag);
    }

    internal IEnumerable<Scene> Loaded { get { foreach (var s in loaded) yield return s; if (persistent.roots.Count > 0) yield return persistent; } }

    /// <summary>The loadable scenes, in order, from scenes/build.json: { "version": 1, "scenes": ["Start", ...] }.
    /// A list with a bad entry is refused whole, with an error naming the file and the entry: no scene is loadable.</summary>
    public IReadOnlyList<string> BuildScenes
    {
        get
        {
            if (buildList is not null) return buildList;
            const string rel = "scenes/build.json";
            var list = new List<string>();
            try
            {
                var root = ContentJson.ReadObject(world.content.FullPath(rel), rel, "the list of loadable scenes");
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("version" or "scenes")) throw new ContentException($"{rel}: field '{p.Name}': unknown key (the file has \"version\" and \"scenes\")");
                if (!root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                    throw new ContentException($"{rel}: field 'scenes': expected an array of scene names");
                int i = 0;
                foreach (var e in scenes.EnumerateArray())
                {
                    string at = $"{rel}: field 'scenes[{i++}]'";
                    if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } s) throw new ContentException($"{at}: expected a scene name, not {e.GetRawText()}");
                    var file = world.content.SafePath($"{s}.json", "scenes") ?? throw new ContentException($"{at}: '{s}' is not a file name under scenes/");
                    // a name with no file would only fail when the game first goes there
                    if (Files.KindOf(file) != FileKind.Regular) throw new ContentException($"{at}: '{s}' has no scene file scenes/{s}.json");
                    if (list.Contains(s)) throw new ContentException($"{at}: '{s}' is listed twice");
                    list.Add(s);
                }
            }
            catch (ContentException e)
            {
                list.Clear();
                BuildListProblem = e.Message;
                world.log.Write(LogLevel.Error, $"The list of loadable scenes was refused: {e.Message}", null, world.time);
            }
            return buildList = list;
        }
    }

    /// <summary>Why scenes/build.json was refused (read with <see cref="BuildScenes"/>), or null.</summary>
    public string? BuildListProblem { get; private set; }

    public bool IsLoadable(string? name) => name is not null && BuildScenes.Contains(name);

    // a set beside each scene's root list, so adding a root is no scan of the list: it may still hold objects that
    // left the list since (removal does not touch it), so a hit is checked against the list, and it is rebuilt when stale
    internal void AddRoot(GameObject go, Scene? scene = null)
    {
        scene ??= active;
        go.scene = scene;
        scene.AddRoot(go);
    }

    internal void RemoveRoot(GameObject go) => go.scene?.RemoveRoot(go);

    internal void MoveToScene(GameObject go, Scene scene)
    {
        RemoveRoot(go); // it has a parent now, so it is no longer a root of its old scene
        SetScene(go, scene);
    }

    internal void MarkPersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == persistent) return;
        RemoveRoot(root);
        SetScene(root, persistent);
        persistent.AddRoot(root);
    }

    private static void SetScene(GameObject top, Scene scene)
    {
        var stack = new Stack<GameObject>();
        stack.Push(top);
        while (stack.Count > 0)
        {
            var g = stack.Pop();
            g.scene = scene;
            foreach (var c in g.transform.children) stack.Push(c.gameObject);
        }
    }

    /// <summary>Replaces the loaded scenes with <paramref name="name"/> at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!IsLoadable(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it is not in the list of loadable scenes."); return; }
        pendingSync = name;
    }

    /// <summary>Reads and builds the scene in the background; it replaces the loaded scenes once activation is allowed.</summary>
    public AsyncLoad? LoadSceneAsync(string name)
    {
        if (!IsLoadable(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it is not in the list of loadable scenes."); return null; }
        StartTimer();
        var op = new AsyncLoad(name);
        var (path, rel) = SceneFile(name);
        EngineWarmup.Start(world.content.root);
        var store = world.content;
        // the models and pictures it names are read here too, off the main thread, into the store's cache
        op.parse = Task.Run(() =>
        {
            var spec = SceneSpec.Read(path, rel);
            op.prefetched = ScenePrefetch.Run(store, spec.root);
            return spec;
        });
        pendingAsync.Add(op);
        return op;
    }

    /// <summary>Loads the first scene at once (start-up and tests). Throws the reader's error.</summary>
    public Scene LoadNow(string name)
    {
        var (path, rel) = SceneFile(name);
        var spec = SceneSpec.Read(path, rel);
        var build = new SceneBuild(world, spec);
        build.BuildAll();
        return Activate(name, build);
    }

    private (string full, string rel) SceneFile(string name)
    {
        var full = world.content.ScenePath(name);
        return (full, world.content.Rel(full));
    }

    internal void ProcessPending()
    {
        // background loads advance a slice per frame; activation happens here, after the frame
        scratch.Clear();
        scratch.AddRange(pendingAsync); // loads finish and fail inside the loop
        foreach (var op in scratch)
        {
            if (waitForReads && op.parse is { IsCompleted: false }) ((IAsyncResult)op.parse).AsyncWaitHandle.WaitOne();
            if (op.parse is { IsCompleted: false }) { op.progress = 0.1f; continue; }
            if (op.build is null && !op.failed)
            {
                try { op.build = new SceneBuild(world, op.parse!.Result); }
                catch (Exception e) { Fail(op, e); continue; }
            }
            if (op.failed) continue;
            try
            {
                if (waitForReads) op.build!.BuildSome(objectsPerFrame);
                else op.build!.BuildFor(buildMsPerFrame);
            }
            catch (Exception e) { Fail(op, e); continue; }
            op.progress = 0.1f + 0.79f * op.build!.Fraction;
            if (!op.build.Done) continue;
            if (!op.prepared)
            {
                op.prepared = true;
                try { op.prepare = Prepare(op.build); }
                catch (Exception e) { Fail(op, e); continue; }
            }
            if (!UploadSome(op)) continue;
            if (waitForReads && op.prepare is { IsCompleted: false }) ((IAsyncResult)op.prepare).AsyncWaitHandle.WaitOne();
            if (op.prepare is { IsCompleted: false }) continue;
            op.progress = 0.9f;
            if (op.build.Done && op.allowSceneActivation)
            {
                pendingAsync.Remove(op);
                try
                {
                    Activate(op.sceneName, op.build);
                    Log.Info($"Scene '{op.sceneName}': {op.prefetched} models and pictures were read in the background.");
                    if (op.uploads is { } up) Log.Info($"Scene '{op.sceneName}': {up.uploaded} meshes and textures were uploaded ahead, over {op.uploadFrames} frames.");
                    loadTimer?.Switched(op.sceneName);
                    op.Complete();
                }
                catch (Exception e) { Fail(op, e); }
            }
        }
        if (pendingSync is { } name)
        {
            pendingSync = null;
            StartTimer();
            try { LoadNow(name); loadTimer?.Switched(name); }
            catch (Exception e) { Log.Error($"Scene '{name}' was not loaded: {Unwrap(e).Message}"); }
        }
        long now = Stopwatch.GetTimestamp();
        if (loadTimer is not null && loadTimer.Tick(now, pendingAsync.Count > 0))
        {
            // frame times say nothing when frames wait for reads (headless, captured runs)
            if (!waitForReads) Log.Info(loadTimer.Line());
            loadTimer = null;
        }
        lastFrameEnd = now;
    }

    /// <summary>Uploads the next of the built scene's meshes and textures; true once all are on the device (or there is
    /// no device). A failed upload is the backend's to report: the mesh is then uploaded on first draw as before.</summary>
    private bool UploadSome(AsyncLoad op)
    {
        if (uploadDevice is null) return true;
        op.uploads ??= UploadQueue.Collect(op.build!.Resolved());
        if (op.uploads.Done) return true;
        op.uploads.Step(uploadDevice, uploadBytesPerFrame);
        op.uploadFrames++;
        return op.uploads.Done;
    }

    private void StartTimer() => loadTimer ??= new LoadTimer(lastFrameEnd != 0 ? lastFrameEnd : Stopwatch.GetTimestamp());

    /// <summary>Lets the components of a built scene start their heavy work on other threads (see <see cref="IScenePrepare"/>);
    /// the task that ends when all of it has, or null. A component whose call throws is reported and does its work later.</summary>
    private Task? Prepare(SceneBuild build)
    {
        var roots = new List<GameObject>(build.Resolved());
        roots.AddRange(persistent.roots);
        var found = new List<IScenePrepare>();
        foreach (var r in build.Resolved()) Collect(r, found); // the surviving objects are running already
        List<Task>? tasks = null;
        foreach (var p in found)
        {
            try { if (p.PrepareScene(roots) is { } t) (tasks ??= new()).Add(t); }
            catch (Exception e) { world.ReportException(e, p as Component, "PrepareScene"); }
        }
        return tasks is null ? null : Task.WhenAll(tasks);

        static void Collect(GameObject go, List<IScenePrepare> into)
        {
            if (go.destroyed || !go.activeSelf) return;
            foreach (var c in go.components) if (c is IScenePrepare p && !c.destroyed) into.Add(p);
            foreach (var child in go.transform.children) Collect(child.gameObject, into);
        }
    }

    private void Fail(AsyncLoad op, Exception e)
    {
        op.failed = true;
        op.error = Unwrap(e).Message;
        pendingAsync.Remove(op);
        Log.Error($"Scene '{op.sceneName}' was not loaded: {op.error}");
    }

    private static Exception Unwrap(Exception e) => e is AggregateException { InnerException: { } ie } ? ie : e;

    private Scene Activate(string name, SceneBuild build)
    {
        var roots = build.Finish(); // resolves references; throws before anything is replaced
        foreach (var s in loaded.ToArray())
        {
            // last first: each root leaves the end of the list
            for (int i = s.roots.Count - 1; i >= 0; i--) if (i < s.roots.Count) GameObject.Destroy(s.roots[i]);
            s.isLoaded = false;
        }
        loaded.Clear();
        var scene = new Scene(name, BuildScenes.ToList().IndexOf(name));
        loaded.Add(scene);
        active = scene;
        foreach (var r in roots) world.Adopt(r, scene);
        Log.Info($"Scene loaded: {name}");
        foreach (var handler in sceneLoaded?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try { ((Action<Scene>)handler)(scene); }
            catch (Exception e) { world.ReportException(e, handler.Target as Component); }
        }
        if (!firstLoaded)
        {
            firstLoaded = true;
            StartupHooks.Run(world);
        }
        return scene;
    }
}
