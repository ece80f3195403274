using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A component that adds what it is doing to its object's probe line, as "name=value" (the line then reads
/// "... active=true NelaManager.state=Moving").</summary>
public interface IProbeDetail
{
    string ProbeDetail { get; }
}

/// <summary>Testers' probes: at a given time, one log line with an object's world pose, read at the end of the frame
/// (after updates, animation and IK) so it is the pose that frame drew.</summary>
public sealed class ProbeSystem : WorldSystem
{
    private readonly List<(string path, float at)> due = new();
    /// <summary>Real time the probe times count from (a benchmark moves it to the start of its measured frames).</summary>
    public double origin;
    /// <summary>While set, nothing is written (a benchmark warming up: its probe times count from the measured frames).</summary>
    public bool held;

    public static ProbeSystem Of(World world) => world.GetSystem<ProbeSystem>()!;

    /// <summary>Asks for a probe of <paramref name="path"/> at the first frame at or after <paramref name="at"/> seconds.</summary>
    public void At(string path, float at)
    {
        int i = due.Count;
        while (i > 0 && due[i - 1].at > at) i--;
        due.Insert(i, (path, at));
    }

    /// <summary>A probe written at the end of this frame (an input script's probe line).</summary>
    public void Now(string path) => At(path, float.NegativeInfinity);

    /// <summary>Probes not written yet, in time order.</summary>
    public IReadOnlyList<(string path, float at)> Pending => due;

    internal void WriteDue()
    {
        if (held) return;
        double now = world.time.realtimeSinceStartup - origin;
        while (due.Count > 0 && now >= due[0].at)
        {
            var path = due[0].path;
            due.RemoveAt(0);
            Log.Info(Line(world, path));
        }
    }

    /// <summary>The probe line of the object at a scene path from the roots, inactive objects included.</summary>
    public static string Line(World world, string path)
    {
        var go = FindFromRoots(world, path);
        if (go is null) return $"[probe] {path} missing";
        var t = go.transform;
        Vector3 p = t.position, e = t.eulerAngles;
        var line = $"[probe] {path} pos=({N(p.X)}, {N(p.Y)}, {N(p.Z)}) euler=({A(e.X)}, {A(e.Y)}, {A(e.Z)}) active={(go.activeInHierarchy ? "true" : "false")}";
        foreach (var c in go.Components)
            if (c is IProbeDetail d && !c.destroyed) line += $" {c.GetType().Name}.{d.ProbeDetail}";
        return line;
    }

    private static string N(float v)
    {
        double r = Math.Round(v, 3);
        return (r == 0 ? 0 : r).ToString("0.000", CultureInfo.InvariantCulture); // no "-0.000"
    }

    // angles come in [0, 360): 359.9996 would round to 360.000, which is 0
    private static string A(float v) => N(Math.Round(v, 3) >= 360 ? 0 : v);

    private static GameObject? FindFromRoots(World world, string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var scene in world.scenes.Loaded)
            foreach (var root in scene.roots)
            {
                if (root.destroyed || root.name != first) continue;
                if (slash < 0) return root;
                if (root.transform.Find(path[(slash + 1)..]) is { } t && !t.gameObject.destroyed) return t.gameObject;
            }
        return null;
    }
}
