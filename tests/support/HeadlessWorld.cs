using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>A world without a window for tests: build objects in code or from a scene file, step frames, drive input, read the log.</summary>
public sealed class HeadlessWorld : IDisposable
{
    public readonly World world;
    public float frameTime;

    public HeadlessWorld(float frameTime = 1f / 60f, int seed = 1, string? contentRoot = null, int width = 1280, int height = 720)
    {
        this.frameTime = frameTime;
        world = new World(contentRoot ?? RepoContent, seed);
        world.screen.width = width; world.screen.height = height;
        // background loads read their file in the frames they would at full speed, every run
        world.scenes.waitForReads = true;
    }

    /// <summary>The repository's content folder.</summary>
    public static string RepoContent => ContentStore.Locate() ?? throw new InvalidOperationException("content folder not found");

    /// <summary>A throw-away content folder with the given files (relative path, text); build.json lists the scenes given.</summary>
    public static string TempContent(IDictionary<string, string> files, params string[] scenes)
    {
        var dir = FileFixtures.TempDir("content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{\"scenes\": [" + string.Join(",", scenes.Select(s => $"\"{s}\"")) + "]}");
        foreach (var (rel, text) in files)
        {
            var full = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }

    public GameObject Create(string name, params Type[] components)
    {
        var go = new GameObject(name);
        foreach (var t in components) go.AddComponent(t);
        return go;
    }

    public T Add<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Step(frameTime); }

    /// <summary>Steps until the real time has advanced by at least <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        double end = world.time.realtimeSinceStartup + seconds - 1e-5f;
        while (world.time.realtimeSinceStartup < end) world.Step(frameTime);
    }

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        double end = world.time.realtimeSinceStartup + maxSeconds;
        while (!condition())
        {
            if (world.time.realtimeSinceStartup >= end) return false;
            world.Step(frameTime);
        }
        return true;
    }

    public void KeyDown(Key k) => world.input.script.keys.Add(k);
    public void KeyUp(Key k) => world.input.script.keys.Remove(k);
    public void MouseTo(float x, float y) => world.input.script.mousePosition = new Vector2(x, y);
    public void MouseButton(int b, bool down) => world.input.script.mouseButtons[b] = down;

    /// <summary>Moves the pointer onto the named UI object and clicks it (down one frame, up the next).</summary>
    public void Click(string uiObjectName)
    {
        var p = world.ui.ScreenCentreOf(uiObjectName) ?? throw new InvalidOperationException($"no active UI object '{uiObjectName}'");
        MouseTo(p.X, p.Y);
        MouseButton(0, true); Step();
        MouseButton(0, false); Step();
    }

    public IEnumerable<LogEntry> Log => world.log.entries;
    public IEnumerable<string> Messages(LogLevel? level = null) => world.log.entries.Where(e => level is null || e.level == level).Select(e => e.message);
    public bool Logged(string message) => world.log.entries.Any(e => e.message == message);
    public int IndexOf(string message) => world.log.entries.FindIndex(e => e.message == message);

    public void Dispose() => world.Dispose();
}
