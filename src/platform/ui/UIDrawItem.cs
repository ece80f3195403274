using System.Numerics;

namespace Engine;

/// <summary>One graphic as the frame draws it: its box on screen and its final colour. Kept between frames and
/// refreshed by every UI pass.</summary>
public sealed class UIDrawItem
{
    public Graphic graphic = null!;
    public Canvas canvas = null!;
    /// <summary>Own space (relative to pivot) to screen pixels; for world-space canvases, to canvas units.</summary>
    public Matrix3x2 toScreen;
    public Rect localRect;
    /// <summary>Colour with the state tint and every canvas group's alpha applied.</summary>
    public Color color;
    public UIGradient? gradient;
    public Shadow? shadow;
    public UIShiny? shiny;
    /// <summary>Screen canvases: the item shows only inside <see cref="clipRect"/> (screen pixels), the box of every
    /// <see cref="RectMask2D"/> above it put together.</summary>
    public bool clipped;
    public Rect clipRect;
    internal TextRasterCache? rasters;

    internal void Refresh()
    {
        var g = graphic;
        var rt = g.rectTransform;
        toScreen = rt.LocalToScreen();
        localRect = rt.rect;
        color = g.color * g.stateTint * new Color(1, 1, 1, g.GroupAlpha());
        var go = g.gameObject;
        gradient = go.GetComponent<UIGradient>() is { enabled: true } gr ? gr : null;
        shadow = go.GetComponent<Shadow>() is { enabled: true } sh ? sh : null;
        shiny = go.GetComponent<UIShiny>() is { enabled: true } sn ? sn : null;
        Clip();
    }

    private void Clip()
    {
        clipped = false;
        if (canvas.Exists() && canvas.renderMode == RenderMode.WorldSpace) return;
        for (var t = graphic.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() is not { enabled: true } || t is not RectTransform rt) continue;
            var (min, max) = UINavigator.ScreenBounds(rt);
            if (!clipped) { clipRect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y); clipped = true; continue; }
            var lo = Vector2.Max(clipRect.min, min); var hi = Vector2.Min(clipRect.max, max);
            clipRect = new Rect(lo.X, lo.Y, MathF.Max(0, hi.X - lo.X), MathF.Max(0, hi.Y - lo.Y));
        }
    }

    /// <summary>Whether a screen point is drawn by this item's clip (always, when it is not clipped).</summary>
    public bool ShowsPoint(Vector2 screen) => !clipped || clipRect.Contains(screen);

    /// <summary>Fills <paramref name="mesh"/> with this item's triangles: the shadow first, then the graphic, then a running shine. A world
    /// canvas is drawn for <paramref name="camera"/>, whose view decides the bitmap scale; null for screen canvases.
    /// Nothing when the graphic is gone or fully transparent without a gradient.</summary>
    public void Populate(UIMesh mesh, Camera? camera)
    {
        mesh.Clear();
        if (!graphic.Exists()) return;
        var ctx = new UIDrawContext
        {
            rect = localRect, color = color, gradient = gradient, rasterScale = RasterScale(camera),
            toScreen = toScreen, canvasToScreen = canvas.Exists() ? canvas.CanvasToScreen() : Matrix3x2.Identity, rasters = rasters,
        };
        if (shadow is { } sh && sh.Exists()) sh.PopulateMesh(graphic, mesh, ctx);
        if (color.a <= 0f && gradient is null) return;
        graphic.PopulateMesh(mesh, ctx);
        if (shiny is { } shine && shine.Exists()) shine.PopulateMesh(graphic, mesh, ctx);
    }

    /// <summary>Bitmap pixels per canvas unit: what the element covers on the target, in steps so that tweens reuse
    /// bitmaps. Screen canvases in sixteenths; world canvases by the camera's view, in powers of two.</summary>
    public float RasterScale(Camera? camera)
    {
        var m = toScreen;
        float s = MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        if (camera is not null && canvas.Exists())
        {
            var l2w = canvas.transform.localToWorld;
            float worldPerUnit = new Vector3(l2w.M11, l2w.M12, l2w.M13).Length() / MathF.Max(canvas.pixelsPerUnit, 1e-4f);
            float dist = MathF.Max(Vector3.Distance(camera.transform.position, canvas.transform.position), camera.nearClipPlane);
            float pxPerWorld = camera.orthographic ? camera.pixelHeight / (2f * camera.orthographicSize)
                : camera.pixelHeight / (2f * dist * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2f));
            s *= worldPerUnit * pxPerWorld;
            return Math.Clamp(MathF.Pow(2, MathF.Round(MathF.Log2(MathF.Max(s, 1e-3f)))), 0.25f, 4f);
        }
        return Math.Clamp(MathF.Round(s * 16f) / 16f, 1f / 16f, 8f);
    }
}
