using System.Numerics;

namespace Engine;

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top, then clockwise quarter steps.</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Sliced: sprite pixels from each edge (left, top, right, bottom) that keep their size while the middle
    /// stretches, so rounded corners stay sharp on a box of any size.</summary>
    public Vector4 border;
    /// <summary>Sliced: sprite pixels per canvas unit of the edges; above 1 draws them thinner.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = MathUtil.Clamp01(value); }

    protected internal override void PopulateMesh(UIMesh mesh, in UIDrawContext ctx)
    {
        var rect = ctx.rect;
        var uv = new Rect(0, 0, 1, 1);
        Texture2D? tex = null;
        if (sprite is { texture: { } t } sp && t.width > 0 && t.height > 0)
        {
            tex = t;
            var reg = sp.region.width > 0 && sp.region.height > 0 ? sp.region : new Rect(0, 0, t.width, t.height);
            uv = new Rect(reg.x / t.width, reg.y / t.height, reg.width / t.width, reg.height / t.height);
            if (preserveAspect) rect = FitAspect(rect, reg.width / reg.height);
        }
        mesh.SetTexture(tex);
        if (type == ImageType.Sliced && tex is not null && border != Vector4.Zero) { Sliced(mesh, rect, uv, tex, ctx); return; }
        var shape = new Shape(mesh, rect, uv, ctx);
        if (type == ImageType.Filled) Filled(ref shape); else shape.Quad(0, 0, 1, 1);
    }

    private void Sliced(UIMesh mesh, Rect rect, Rect uv, Texture2D tex, in UIDrawContext ctx)
    {
        float k = pixelsPerUnitMultiplier > 0 ? 1f / pixelsPerUnitMultiplier : 1f;
        float l = MathF.Max(border.X, 0) * k, t = MathF.Max(border.Y, 0) * k, r = MathF.Max(border.Z, 0) * k, b = MathF.Max(border.W, 0) * k;
        // a box smaller than its two edges shrinks them alike
        if (l + r > rect.width && l + r > 0) { float f = rect.width / (l + r); l *= f; r *= f; }
        if (t + b > rect.height && t + b > 0) { float f = rect.height / (t + b); t *= f; b *= f; }
        Span<float> xs = stackalloc float[] { rect.x, rect.x + l, rect.xMax - r, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.y, rect.y + t, rect.yMax - b, rect.yMax };
        Span<float> us = stackalloc float[] { uv.x, uv.x + MathF.Max(border.X, 0) / tex.width, uv.xMax - MathF.Max(border.Z, 0) / tex.width, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.y, uv.y + MathF.Max(border.Y, 0) / tex.height, uv.yMax - MathF.Max(border.W, 0) / tex.height, uv.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                mesh.AddQuad(V(ctx, rect, xs[i], ys[j], us[i], vs[j]), V(ctx, rect, xs[i + 1], ys[j], us[i + 1], vs[j]),
                    V(ctx, rect, xs[i + 1], ys[j + 1], us[i + 1], vs[j + 1]), V(ctx, rect, xs[i], ys[j + 1], us[i], vs[j + 1]));
            }
    }

    private static UIVertex V(in UIDrawContext ctx, Rect rect, float x, float y, float u, float v)
    {
        var n = new Vector2((x - rect.x) / MathF.Max(rect.width, 1e-4f), (y - rect.y) / MathF.Max(rect.height, 1e-4f));
        return new UIVertex(new Vector2(x, y), new Vector2(u, v), ctx.ColorAt(n));
    }

    /// <summary>Writes triangles of parts of the rect; (u, v) is the place inside it, 0..1 with y down.</summary>
    private readonly ref struct Shape
    {
        private readonly UIMesh mesh;
        private readonly Rect rect, uv;
        private readonly UIDrawContext ctx;

        public Shape(UIMesh mesh, Rect rect, Rect uv, in UIDrawContext ctx) { this.mesh = mesh; this.rect = rect; this.uv = uv; this.ctx = ctx; }

        public UIVertex At(float u, float v)
        {
            var n = new Vector2(u, v);
            return new UIVertex(new Vector2(rect.x + u * rect.width, rect.y + v * rect.height),
                new Vector2(uv.x + n.X * uv.width, uv.y + n.Y * uv.height), ctx.ColorAt(n));
        }

        /// <summary>Two triangles covering the part (u0..u1, v0..v1).</summary>
        public void Quad(float u0, float v0, float u1, float v1) => mesh.AddQuad(At(u0, v0), At(u1, v0), At(u1, v1), At(u0, v1));

        public void Triangle(Vector2 a, Vector2 b, Vector2 c) => mesh.AddTriangle(At(a.X, a.Y), At(b.X, b.Y), At(c.X, c.Y));
    }

    private void Filled(ref Shape s)
    {
        float a = fillAmount;
        if (a <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == 1) s.Quad(1 - a, 0, 1, 1); else s.Quad(0, 0, a, 1);
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1) s.Quad(0, 1 - a, 1, 1); else s.Quad(0, 0, 1, a);
                break;
            case FillMethod.Radial360:
                if (a >= 1f) { s.Quad(0, 0, 1, 1); break; }
                Radial(ref s, a, ((fillOrigin % 4) + 4) % 4, fillClockwise);
                break;
        }
    }

    /// <summary>A fan from the centre, swept from the origin side; angles are even in the rect's own 0..1 square.</summary>
    private static void Radial(ref Shape s, float amount, int origin, bool clockwise)
    {
        float start = origin * 90f, sweep = amount * 360f;
        // the sweep's ends and every corner (45 + 90k degrees from the top, clockwise) inside it, in order
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        for (float corner = 45f; corner < 360f; corner += 90f)
        {
            // corner position relative to the start, in the sweep's own direction
            float rel = clockwise ? corner - start : start - corner;
            rel = ((rel % 360f) + 360f) % 360f;
            if (rel > 0 && rel < sweep) angles[n++] = rel;
        }
        angles[n++] = sweep;
        angles[..n].Sort();
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < n; i++)
            s.Triangle(centre, Edge(start + (clockwise ? angles[i] : -angles[i])), Edge(start + (clockwise ? angles[i + 1] : -angles[i + 1])));

        // the point on the square's edge in a direction measured clockwise from the top (y down)
        static Vector2 Edge(float deg)
        {
            float t = deg * MathUtil.Deg2Rad;
            float dx = MathF.Sin(t), dy = -MathF.Cos(t);
            float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect) { float w = r.height * aspect; return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}
