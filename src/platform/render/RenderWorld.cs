namespace Engine;

/// <summary>What one world draws: its enabled cameras, lights and renderers, and its render settings.</summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<PostProcessVolume> volumes = new();
    public readonly RenderSettingsState settings = new();
    public readonly PostProcessStack postProcess;
    /// <summary>The frame's culled, sorted and counted draws, rebuilt by whoever draws it (<see cref="RenderFrame.Build"/>).</summary>
    public readonly RenderFrame frame = new();

    public RenderWorld() { postProcess = new PostProcessStack(this); }

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<PostProcessVolume> Volumes => volumes;

    public static RenderWorld Of(World world) => world.render;
    public static RenderWorld Current => World.Current.render;

    /// <summary>Enabled cameras in draw order: lowest depth first, ties in the order they were enabled.</summary>
    public List<Camera> CamerasByDepth() => CamerasByDepth(new List<Camera>(cameras.Count));

    /// <summary>The same, into a list the caller keeps (cleared first).</summary>
    public List<Camera> CamerasByDepth(List<Camera> list)
    {
        list.Clear();
        foreach (var c in cameras) if (c.isActiveAndEnabled) list.Add(c);
        // insertion sort keeps the order of equal depths
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i]; int j = i - 1;
            while (j >= 0 && list[j].depth > c.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }
