using System.Numerics;

namespace Engine;

/// <summary>Everything the 3D part of one frame draws, built on the engine side so it can be tested without a window:
/// the enabled cameras by depth, each with its <see cref="RenderList"/>, the lights that shine, the post-processing the
/// view asks for, and the frame's counts. A backend only submits it.</summary>
public sealed class RenderFrame
{
    private readonly List<Camera> cameras = new();
    private readonly List<RenderList> lists = new();
    public int viewCount => cameras.Count;
    public RenderList View(int i) => lists[i];

    /// <summary>The strongest directional light (null: none), and the point and spot lights that shine.</summary>
    public Light? directional { get; private set; }
    public readonly List<Light> pointLights = new();

    public PostProcessFrame post;
    public int width { get; private set; }
    public int height { get; private set; }

    public int draws { get; private set; }
    public int triangles { get; private set; }
    public int vertices { get; private set; }
    /// <summary>The cameras' passes and the post-processing's.</summary>
    public int passes { get; private set; }

    public void Build(World world, int width, int height)
    {
        this.width = Math.Max(1, width); this.height = Math.Max(1, height);
        var rw = world.render;
        rw.CamerasByDepth(cameras);
        while (lists.Count < cameras.Count) lists.Add(new RenderList());
        for (int i = cameras.Count; i < lists.Count; i++) lists[i].Clear();

        directional = null;
        pointLights.Clear();
        foreach (var l in rw.lights)
        {
            if (!l.isActiveAndEnabled || l.intensity <= 0) continue;
            if (l.type == LightType.Directional) { if (directional is null || l.intensity > directional.intensity) directional = l; }
            else pointLights.Add(l);
        }

        var outlines = world.GetSystem<Outlines>();
        float aspect = this.width / (float)this.height;
        draws = triangles = vertices = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var list = lists[i];
            list.Build(rw, outlines, cameras[i], aspect);
            draws += list.drawCount; triangles += list.triangles; vertices += list.vertices;
        }
        post = rw.postProcess.Evaluate(ViewPosition());
        passes = cameras.Count + post.Passes(this.width, this.height);
    }

    /// <summary>Where volumes are measured from: the camera tagged MainCamera, else the first drawn.</summary>
    private Vector3 ViewPosition()
    {
        foreach (var c in cameras) if (c.gameObject.CompareTag("MainCamera")) return c.transform.position;
        return cameras.Count > 0 ? cameras[0].transform.position : Vector3.Zero;
    }

    private readonly List<(float score, int index)> scored = new();
    private static readonly Comparison<(float score, int index)> ByScore = static (a, b) =>
        a.score != b.score ? b.score.CompareTo(a.score) : a.index.CompareTo(b.index);

    /// <summary>With more point lights than a surface takes, the ones that reach a sphere most: fills
    /// <paramref name="picked"/> with indices into <see cref="pointLights"/>, strongest first, and returns how many.</summary>
    public int PickLights(Vector3 centre, float radius, Span<int> picked)
    {
        scored.Clear();
        for (int i = 0; i < pointLights.Count; i++)
        {
            var l = pointLights[i];
            float d = MathF.Max(0, Vector3.Distance(l.transform.position, centre) - radius);
            if (d >= l.range) continue;
            float t = d / l.range;
            scored.Add((l.intensity * (1 - t * t), i));
        }
        scored.Sort(ByScore);
        int n = Math.Min(scored.Count, picked.Length);
        for (int i = 0; i < n; i++) picked[i] = scored[i].index;
        return n;
    }
}
