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
        foreach (var it in items) DrawItem(it, null, null);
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
            DrawItem(it, it.canvas, cam);
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawItem(UIDrawItem it, Canvas? worldCanvas, Camera? cam)
    {
        if (!it.graphic.Exists()) return;
        uint tex = 0;
        Rect uvRect = new(0, 0, 1, 1);
        var rect = it.localRect;
        local.Clear(); norm.Clear();
        var canvasMap = it.canvas.Exists() ? it.canvas.CanvasToScreen() : Matrix3x2.Identity;
        var l2w = worldCanvas?.transform.localToWorld ?? Matrix4x4.Identity;
        float ppu = worldCanvas is null ? 1f : MathF.Max(worldCanvas.pixelsPerUnit, 1e-4f);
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
            case Text text:
                DrawText(it, text, worldCanvas, cam, canvasMap, l2w, ppu);
                return;
            default:
                return;
        }
        if (local.Count == 0) return;

        if (it.shadow is { } sh && sh.Exists())
        {
            var off = Vector2.TransformNormal(sh.effectDistance, canvasMap);
            var c = sh.effectColor; c.a *= it.color.a;
            Emit(it, tex, uvRect, off, c, null, worldCanvas, l2w, ppu);
        }
        Emit(it, tex, uvRect, Vector2.Zero, it.color, it.gradient, worldCanvas, l2w, ppu);
    }

    /// <summary>Text comes as a bitmap in its own colour; the item's alpha and the gradient tint it.</summary>
    private void DrawText(UIDrawItem it, Text text, Canvas? worldCanvas, Camera? cam, Matrix3x2 canvasMap, Matrix4x4 l2w, float ppu)
    {
        float scale = RasterScale(it, worldCanvas, cam);
        var rgb = it.color.WithAlpha(1f);
        var full = new Rect(0, 0, 1, 1);

        if (it.shadow is { } sh && sh.Exists() && text.GetRaster(scale, sh.effectColor.WithAlpha(1f)) is { } sb)
        {
            uint st = GpuTexture.Get(sb.texture, clamp: true);
            local.Clear(); norm.Clear();
            Quad(sb.PlaceIn(it.localRect), 0, 0, 1, 1);
            var off = Vector2.TransformNormal(sh.effectDistance, canvasMap);
            Emit(it, st, full, off, new Color(1, 1, 1, sh.effectColor.a * it.color.a), null, worldCanvas, l2w, ppu);
        }
        var bmp = text.GetRaster(scale, rgb);
        if (bmp is null) return;
        uint tex = GpuTexture.Get(bmp.texture, clamp: true);
        local.Clear(); norm.Clear();
        var place = bmp.PlaceIn(it.localRect);
        Quad(place, 0, 0, 1, 1);
        // the gradient spans the element's box, not the bitmap
        if (it.gradient is not null)
            for (int i = 0; i < norm.Count; i++)
                norm[i] = new Vector2((local[i].X - it.localRect.x) / MathF.Max(it.localRect.width, 1e-4f), (local[i].Y - it.localRect.y) / MathF.Max(it.localRect.height, 1e-4f));
        Emit(it, tex, full, Vector2.Zero, new Color(1, 1, 1, it.color.a), it.gradient, worldCanvas, l2w, ppu, it.gradient is null ? null : place);
    }

    /// <summary>Bitmap pixels per canvas unit: what the element covers on screen, in steps so that tweens reuse rasters.</summary>
    private static float RasterScale(UIDrawItem it, Canvas? worldCanvas, Camera? cam)
    {
        var m = it.toScreen;
        float s = MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        if (worldCanvas is not null && cam is not null)
        {
            var l2w = worldCanvas.transform.localToWorld;
            float worldPerUnit = new Vector3(l2w.M11, l2w.M12, l2w.M13).Length() / MathF.Max(worldCanvas.pixelsPerUnit, 1e-4f);
            float dist = MathF.Max(Vector3.Distance(cam.transform.position, worldCanvas.transform.position), cam.nearClipPlane);
            float pxPerWorld = cam.orthographic ? cam.pixelHeight / (2f * cam.orthographicSize)
                : cam.pixelHeight / (2f * dist * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f));
            s *= worldPerUnit * pxPerWorld;
            return Math.Clamp(MathF.Pow(2, MathF.Round(MathF.Log2(MathF.Max(s, 1e-3f)))), 0.25f, 4f);
        }
        return Math.Clamp(MathF.Round(s * 16f) / 16f, 1f / 16f, 8f);
    }

    private void Emit(UIDrawItem it, uint tex, Rect uvRect, Vector2 offset, Color color, UIGradient? gradient, Canvas? worldCanvas, Matrix4x4 l2w, float ppu, Rect? texBox = null)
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
            var tn = texBox is { } tb ? new Vector2((local[i].X - tb.x) / tb.width, (local[i].Y - tb.y) / tb.height) : n;
            Rlgl.TexCoord2f(uvRect.x + tn.X * uvRect.width, uvRect.y + tn.Y * uvRect.height);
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
