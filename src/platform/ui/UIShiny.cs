using System.Numerics;

namespace Engine;

/// <summary>A bright band swept once across its graphic when played: the graphic's own triangles again, in white,
/// cut to the band, so the band keeps the sprite's shape and soft corners.</summary>
public sealed class UIShiny : Behaviour
{
    /// <summary>Seconds of real time for one sweep.</summary>
    public float duration = 0.5f;
    /// <summary>Band width as a share of the box along the sweep.</summary>
    public float width = 0.25f;
    /// <summary>Alpha of the band at its middle.</summary>
    public float brightness = 0.5f;
    /// <summary>Sweep direction in degrees: 0 left to right, 90 top to bottom.</summary>
    public float rotation = 20f;

    /// <summary>Progress of the running sweep, 0 to 1; 1 when none runs.</summary>
    public float location { get; private set; } = 1f;
    public bool isPlaying => location < 1f;

    private readonly UIMesh scratch = new();

    /// <summary>Starts the sweep over from its beginning.</summary>
    public void Play() => location = 0f;

    public void Stop() => location = 1f;

    protected internal override void Update()
    {
        if (!isPlaying) return;
        location = duration <= 0f ? 1f : MathF.Min(1f, location + Time.unscaledDeltaTime / duration);
    }

    protected internal override void OnDisable() => location = 1f;

    internal void PopulateMesh(Graphic graphic, UIMesh mesh, in UIDrawContext ctx)
    {
        if (!isPlaying || brightness <= 0f || width <= 0f) return;
        float peak = MathUtil.Clamp01(brightness) * ctx.color.a;
        if (peak <= 0f) return;
        scratch.Clear();
        graphic.PopulateMesh(scratch, ctx with { color = Color.white, gradient = null });

        float rad = rotation * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var r = ctx.rect;
        float p0 = MathF.Min(MathF.Min(Vector2.Dot(r.min, dir), Vector2.Dot(r.max, dir)), MathF.Min(Vector2.Dot(new Vector2(r.xMax, r.y), dir), Vector2.Dot(new Vector2(r.x, r.yMax), dir)));
        float p1 = MathF.Max(MathF.Max(Vector2.Dot(r.min, dir), Vector2.Dot(r.max, dir)), MathF.Max(Vector2.Dot(new Vector2(r.xMax, r.y), dir), Vector2.Dot(new Vector2(r.x, r.yMax), dir)));
        float half = MathF.Max(width, 1e-3f) * (p1 - p0) / 2f;
        // the band enters wholly before the box and leaves wholly after it
        float centre = MathUtil.LerpUnclamped(p0 - half, p1 + half, location);

        var verts = scratch.Vertices;
        foreach (var batch in scratch.Batches)
        {
            mesh.SetTexture(batch.texture);
            for (int i = batch.start; i + 2 < batch.start + batch.count; i += 3)
            {
                // two halves, each with alpha linear in position, so vertex colours draw it exactly
                ClipInto(mesh, verts[i], verts[i + 1], verts[i + 2], dir, centre - half, centre, 0f, peak);
                ClipInto(mesh, verts[i], verts[i + 1], verts[i + 2], dir, centre, centre + half, peak, 0f);
            }
        }
    }

    /// <summary>The part of a triangle between the lines dot(p, dir) = lo and = hi, alpha going from aLo to aHi across.</summary>
    private static void ClipInto(UIMesh mesh, in UIVertex a, in UIVertex b, in UIVertex c, Vector2 dir, float lo, float hi, float aLo, float aHi)
    {
        Span<UIVertex> poly = stackalloc UIVertex[5];
        Span<UIVertex> tmp = stackalloc UIVertex[5];
        poly[0] = a; poly[1] = b; poly[2] = c;
        int n = Clip(poly, 3, tmp, dir, lo, keepAbove: true);
        n = Clip(tmp, n, poly, dir, hi, keepAbove: false);
        if (n < 3) return;
        for (int k = 0; k < n; k++)
        {
            float t = hi > lo ? MathUtil.Clamp01((Vector2.Dot(poly[k].position, dir) - lo) / (hi - lo)) : 0f;
            var col = poly[k].color;
            col.a = (byte)MathF.Round(col.a * MathUtil.LerpUnclamped(aLo, aHi, t));
            poly[k].color = col;
        }
        for (int k = 1; k + 1 < n; k++) mesh.AddTriangle(poly[0], poly[k], poly[k + 1]);
    }

    private static int Clip(ReadOnlySpan<UIVertex> src, int n, Span<UIVertex> dst, Vector2 dir, float line, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i]; var q = src[(i + 1) % n];
            float dp = Vector2.Dot(p.position, dir) - line, dq = Vector2.Dot(q.position, dir) - line;
            if (!keepAbove) { dp = -dp; dq = -dq; }
            if (dp >= 0) dst[m++] = p;
            if ((dp >= 0) != (dq >= 0))
            {
                float t = dp / (dp - dq);
                dst[m++] = new UIVertex(Vector2.Lerp(p.position, q.position, t), Vector2.Lerp(p.uv, q.uv, t), Lerp(p.color, q.color, t));
            }
        }
        return m;
    }

    private static Color32 Lerp(Color32 x, Color32 y, float t) => new(
        (byte)MathF.Round(x.r + (y.r - x.r) * t), (byte)MathF.Round(x.g + (y.g - x.g) * t),
        (byte)MathF.Round(x.b + (y.b - x.b) * t), (byte)MathF.Round(x.a + (y.a - x.a) * t));
}
