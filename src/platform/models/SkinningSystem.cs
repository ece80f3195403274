namespace Engine;

/// <summary>Deforms the world's skinned meshes after animation and IK have posed their bones, before drawing; only those
/// some enabled camera can see, so a figure off screen costs its bones and no vertices.</summary>
public sealed class SkinningSystem : WorldSystem
{
    private readonly List<SkinnedMeshRenderer> renderers = new();
    /// <summary>Meshes rebuilt in the last frame (for benchmarks and tests).</summary>
    public int rebuiltLastFrame { get; private set; }
    /// <summary>Meshes left as they were in the last frame because no camera could see them, or nothing draws them.</summary>
    public int culledLastFrame { get; private set; }
    /// <summary>Enabled skinned meshes.</summary>
    public int count => renderers.Count;

    internal struct View { public Frustum frustum; public int cullingMask; }
    private View[] views = new View[4];

    public static SkinningSystem Of(World world) => world.GetSystem<SkinningSystem>()!;

    internal void Add(SkinnedMeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(SkinnedMeshRenderer r) => renderers.Remove(r);

    /// <summary>Deforms every enabled renderer a camera sees now; the frame calls this itself.</summary>
    public void Run()
    {
        int viewCount = CollectViews();
        CollectOverlays();
        int n = 0, skipped = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            try
            {
                if (r.Deform(views, viewCount)) n++;
                if (r.culled) skipped++;
            }
            catch (Exception e) { world.ReportException(e, r, "skinning"); }
        }
        rebuiltLastFrame = n;
        culledLastFrame = skipped;
    }

    /// <summary>The enabled cameras' view volumes at the aspect they draw with; -1 when there is no camera (a world that
    /// draws nothing, such as a tool's, still gets its meshes deformed).</summary>
    private int CollectViews()
    {
        var cams = world.render.cameras;
        int k = 0;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled) continue;
            if (k == views.Length) Array.Resize(ref views, k * 2);
            views[k++] = new View { frustum = Frustum.Of(c, c.aspect), cullingMask = c.cullingMask };
        }
        return k == 0 ? -1 : k;
    }

    private void CollectOverlays()
    {
        for (int i = 0; i < renderers.Count; i++) renderers[i].overlayViewers.Clear();
        var overlays = world.GetSystem<OverlayMeshSystem>()?.overlays;
        if (overlays is null) return;
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            if (o.SourceSkin() is { } skin && o.Renderer() is { } r) skin.overlayViewers.Add(r);
        }
    }
}
