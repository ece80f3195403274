using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Turns the UI draw lists into rlgl triangles: screen canvases in window pixels, world canvases in 3D.</summary>
internal sealed class UIRenderer
{
    // one shape in the graphic's own space, with each vertex's place inside the rect (0..1, y down)
    private readonly List<Vector2> local = new(), norm = new();

    /// <summary>Screen-space items, back to front, in window pixels with the origin at the top-left.</summary>
    public void DrawScreen(IReadOnlyList<UIDrawItem> items, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var ortho = new Matrix4x4(
            2f / width, 0, 0, 0,
            0, -2f / height, 0, 0,
            0, 0, -1, 0,
            -1, 1, 0, 1);
        Rlgl.SetMatrixProjection(Renderer3D.Gl(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var it in items) DrawItem(it, null);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    /// <summary>World-space canvases under the camera's matrices: depth tested, no depth writes.</summary>
    public void DrawWorld(IReadOnlyList<UIDrawItem> items, Camera cam)
    {
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var it in items)
        {
            if (!it.canvas.Exists() || (cam.cullingMask & (1 << (it.canvas.gameObject.layer & 31))) == 0) continue;
            DrawItem(it, it.canvas);
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawItem(UIDrawItem it, Canvas? worldCanvas)
    {
        if (!it.graphic.Exists()) return;
        uint tex = 0;
        Rect uvRect = new(0, 0, 1, 1);
        var rect = it.localRect;
        local.Clear(); norm.Clear();
        switch (it.graphic)
        {
            case Image img:
                if (img.sprite is { texture: { } t } sp && t.width > 0 && t.height > 0)
                {
                    tex = GpuTexture.Get(t);
                    var reg = sp.region.width > 0 && sp.region.height > 0 ? sp.region : new Rect(0, 0, t.width, t.height);
                    uvRect = new Rect(reg.x / t.width, reg.y / t.height, reg.width / t.width, reg.height / t.height);
                    if (img.preserveAspect) rect = FitAspect(rect, reg.width / reg.height);
                }
                if (img.type == ImageType.Filled) FilledShape(img, rect); else Quad(rect, 0, 0, 1, 1);
                break;
            default:
                // TODO: draw the UI Text graphic through its raster once it exists; other graphics have no shape yet
                return;
        }
        if (local.Count == 0) return;

        var canvasMap = it.canvas.Exists() ? it.canvas.CanvasToScreen() : Matrix3x2.Identity;
        var l2w = worldCanvas?.transform.localToWorld ?? Matrix4x4.Identity;
        float ppu = worldCanvas is null ? 1f : MathF.Max(worldCanvas.pixelsPerUnit, 1e-4f);

        if (it.shadow is { } sh && sh.Exists())
        {
            var off = Vector2.TransformNormal(sh.effectDistance, canvasMap);
            var c = sh.effectColor; c.a *= it.color.a;
            Emit(it, tex, uvRect, off, c, null, worldCanvas, l2w, ppu);
        }
        Emit(it, tex, uvRect, Vector2.Zero, it.color, it.gradient, worldCanvas, l2w, ppu);
    }

    private void Emit(UIDrawItem it, uint tex, Rect uvRect, Vector2 offset, Color color, UIGradient? gradient, Canvas? worldCanvas, Matrix4x4 l2w, float ppu)
    {
        if (color.a <= 0f && gradient is null) return;
        // quads, as Raylib's own shapes do: a texture change keeps the batch's draw mode
        Rlgl.CheckRenderBatchLimit(local.Count / 3 * 4);
        Rlgl.SetTexture(tex != 0 ? tex : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < local.Count / 3 * 4; k++)
        {
            int i = k / 4 * 3 + Math.Min(k % 4, 2);
            var n = norm[i];
            var c = color;
            if (gradient is not null)
                c *= Color.Lerp(gradient.color1, gradient.color2, gradient.direction == GradientDirection.Vertical ? n.Y : n.X);
            var b = Color32.From(c);
            Rlgl.Color4ub(b.r, b.g, b.b, b.a);
            Rlgl.TexCoord2f(uvRect.x + n.X * uvRect.width, uvRect.y + n.Y * uvRect.height);
            var p = Vector2.Transform(local[i], it.toScreen) + offset;
            if (worldCanvas is null) Rlgl.Vertex2f(p.X, p.Y);
            else
            {
                var w = Vector3.Transform(new Vector3(p.X / ppu, -p.Y / ppu, 0), l2w);
                Rlgl.Vertex3f(w.X, w.Y, w.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect) { float w = r.height * aspect; return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    /// <summary>Two triangles covering the part (u0..u1, v0..v1) of the rect.</summary>
    private void Quad(Rect r, float u0, float v0, float u1, float v1)
    {
        Vtx(r, u0, v0); Vtx(r, u1, v0); Vtx(r, u1, v1);
        Vtx(r, u0, v0); Vtx(r, u1, v1); Vtx(r, u0, v1);
    }

    private void Vtx(Rect r, float u, float v)
    {
        local.Add(new Vector2(r.x + u * r.width, r.y + v * r.height));
        norm.Add(new Vector2(u, v));
    }

    private void FilledShape(Image img, Rect r)
    {
        float a = img.fillAmount;
        if (a <= 0) return;
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                if (img.fillOrigin == 1) Quad(r, 1 - a, 0, 1, 1); else Quad(r, 0, 0, a, 1);
                break;
            case FillMethod.Vertical:
                if (img.fillOrigin == 1) Quad(r, 0, 1 - a, 1, 1); else Quad(r, 0, 0, 1, a);
                break;
            case FillMethod.Radial360:
                if (a >= 1f) { Quad(r, 0, 0, 1, 1); break; }
                Radial(r, a, ((img.fillOrigin % 4) + 4) % 4, img.fillClockwise);
                break;
        }
    }

    /// <summary>A fan from the centre, swept from the origin side; angles are even in the rect's own 0..1 square.</summary>
    private void Radial(Rect r, float amount, int origin, bool clockwise)
    {
        float start = origin * 90f, sweep = amount * 360f;
        // sample the sweep at its ends and at every corner (45 + 90k degrees from the top, clockwise) inside it
        var angles = new List<float> { 0 };
        for (float corner = 45f; corner < 360f; corner += 90f)
        {
            // corner position relative to the start, in the sweep's own direction
            float rel = clockwise ? corner - start : start - corner;
            rel = ((rel % 360f) + 360f) % 360f;
            if (rel > 0 && rel < sweep) angles.Add(rel);
        }
        angles.Add(sweep);
        angles.Sort();
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            Vtx(r, 0.5f, 0.5f);
            var p0 = Edge(start + (clockwise ? angles[i] : -angles[i]));
            var p1 = Edge(start + (clockwise ? angles[i + 1] : -angles[i + 1]));
            Vtx(r, p0.X, p0.Y); Vtx(r, p1.X, p1.Y);
        }

        // the point on the square's edge in a direction measured clockwise from the top (y down)
        static Vector2 Edge(float deg)
        {
            float t = deg * MathUtil.Deg2Rad;
            float dx = MathF.Sin(t), dy = -MathF.Cos(t);
            float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
        }
    }
}
