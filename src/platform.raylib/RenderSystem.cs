using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The drawing step of the frame: cameras by depth (3D, then world canvases), then screen canvases.</summary>
public sealed class RenderSystem : WorldSystem
{
    private readonly RaylibBackend backend;
    private Renderer3D? r3d;
    private UIRenderer? ui;
    private PostProcessRenderer? post;
    public double lastRenderMs { get; private set; }
    public int drawCalls { get; private set; }
    /// <summary>Passes of the last frame: one a camera, and the post-processing's.</summary>
    public int passes { get; private set; }
    /// <summary>Draws of the last frame's render lists, and the debug shapes' batches.</summary>
    public int listDraws { get; private set; }
    private BareReplay? bare;

    private IReadOnlyList<UIDrawItem> worldItems = Array.Empty<UIDrawItem>();
    private readonly Action<Camera, Matrix4x4, Matrix4x4> drawWorldCanvases;

    public RenderSystem(RaylibBackend backend)
    {
        this.backend = backend;
        drawWorldCanvases = (c, _, _) => ui!.DrawWorld(worldItems, c);
    }

    protected internal override void OnAttach() => world.phases.Join(Phase.Draw, "render", Render);

    private void Render()
    {
        if (!backend.Drawing) return;
        DrawFrame();
    }

    internal void DrawFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        r3d ??= new Renderer3D();
        ui ??= new UIRenderer();
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var frame = world.render.frame;
        frame.Build(world, w, h);
        // with no pass asked for, the cameras draw straight to the screen
        var fx = frame.post;
        bool offScreen = fx.anyPass && (post ??= new PostProcessRenderer()).Begin(w, h, world.quality.runningMultisample ?? 0);
        if (frame.viewCount == 0) Raylib.ClearBackground(Raylib_cs.Color.Black);
        int calls = 0, listed = 0;
        worldItems = world.ui.WorldItems;
        for (int i = 0; i < frame.viewCount; i++)
        {
            r3d.DrawCamera(world, frame, frame.View(i), drawWorldCanvases);
            calls += r3d.drawCalls;
            listed += r3d.drawCalls;
        }
        int passes = frame.viewCount;
        if (offScreen) { post!.Finish(fx); calls += post.passes; passes += post.passes; }
        ui.DrawScreen(world.ui.ScreenItems, w, h);
        drawCalls = calls;
        listDraws = listed;
        this.passes = passes;
        lastRenderMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The last frame's render lists again, through <see cref="BareReplay"/>; its wall time in milliseconds.</summary>
    internal double ReplayBare() => (bare ??= new BareReplay()).Frame(world, world.render.frame, post);

    internal void ReleaseGpu() { bare?.Dispose(); bare = null; r3d?.Dispose(); r3d = null; post?.Dispose(); post = null; ui?.Dispose(); ui = null; }

    protected internal override void Dispose() => ReleaseGpu();
}
