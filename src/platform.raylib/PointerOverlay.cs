using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Drawn over everything else: a simulated phone's notch and home bar (so a desktop shows what the safe area
/// keeps clear), and a custom cursor image at the pointer in place of the system's arrow.</summary>
internal sealed class PointerOverlay : WorldSystem
{
    private readonly RaylibBackend backend;
    public PointerOverlay(RaylibBackend backend) { this.backend = backend; }

    // after the frame's own drawing, screen canvases included
    protected internal override void OnAttach() => world.phases.Join(Phase.Draw, "pointer overlay", Draw);

    private void Draw()
    {
        if (!backend.Drawing) return;
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        bool notch = world.app.platform != RuntimePlatform.Desktop && world.screen.deviceSafeArea is null;
        var c = world.cursor;
        if (!notch && !c.ImageShown) return;
        Rlgl.DrawRenderBatchActive();
        var ortho = new Matrix4x4(2f / w, 0, 0, 0, 0, -2f / h, 0, 0, 0, 0, -1, 0, -1, 1, 0, 1);
        Rlgl.SetMatrixProjection(Renderer3D.Gl(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (notch) DrawNotch(w, h);
        if (c.ImageShown) DrawImage(c.image!, world.input.mousePosition - c.hotspot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private void DrawNotch(int w, int h)
    {
        var safe = SafeArea.Simulated(w, h, world.app.platform);
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        // the cut-out: a rounded bar centred on the edge the safe area keeps clear
        if (safe.x > 0) Raylib.DrawRectangleRounded(new Rectangle(0, h * 0.3f, safe.x * 0.8f, h * 0.4f), 0.8f, 8, black);
        else if (safe.y > 0) Raylib.DrawRectangleRounded(new Rectangle(w * 0.3f, 0, w * 0.4f, safe.y * 0.8f), 0.8f, 8, black);
        float bar = h - safe.yMax;
        if (bar > 0) Raylib.DrawRectangleRounded(new Rectangle(w * 0.35f, h - bar * 0.6f, w * 0.3f, bar * 0.25f), 1f, 8, new Raylib_cs.Color(255, 255, 255, 200));
    }

    private static void DrawImage(Texture2D tex, Vector2 at)
    {
        uint id = GpuTexture.Get(tex, clamp: true);
        if (id == 0) return;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(at.X, at.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(at.X, at.Y + tex.height);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(at.X + tex.width, at.Y + tex.height);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(at.X + tex.width, at.Y);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }
}
