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

/// <summary>Ambient light and fog of one world.</summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.212f, 0.227f, 0.259f, 1f);
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogDensity = 0.01f;
    public float fogStartDistance = 0f;
    public float fogEndDistance = 300f;

    public void CopyFrom(RenderSettingsState o)
    {
        ambientLight = o.ambientLight; fog = o.fog; fogColor = o.fogColor; fogMode = o.fogMode;
        fogDensity = o.fogDensity; fogStartDistance = o.fogStartDistance; fogEndDistance = o.fogEndDistance;
    }
}

/// <summary>Ambient light and fog of the current world.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => RenderWorld.Current.settings;
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
}

/// <summary>Scene data for the world's ambient light and fog: applied when the scene object wakes.</summary>
public sealed class SceneRenderSettings : Behaviour
{
    // the scene's values, with the world's defaults; the properties are the scene file's keys
    public readonly RenderSettingsState values = new();
    public Color ambientLight { get => values.ambientLight; set => values.ambientLight = value; }
    public bool fog { get => values.fog; set => values.fog = value; }
    public Color fogColor { get => values.fogColor; set => values.fogColor = value; }
    public FogMode fogMode { get => values.fogMode; set => values.fogMode = value; }
    public float fogDensity { get => values.fogDensity; set => values.fogDensity = value; }
    public float fogStartDistance { get => values.fogStartDistance; set => values.fogStartDistance = value; }
    public float fogEndDistance { get => values.fogEndDistance; set => values.fogEndDistance = value; }

    protected internal override void Awake() => Apply();

    public void Apply() => (world ?? World.Current).render.settings.CopyFrom(values);
}
