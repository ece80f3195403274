using System.Numerics;

namespace Engine;

/// <summary>What a graphic is drawn with this time: its box, its colour after tints and groups, its gradient, and the
/// scale the backend will draw it at.</summary>
public readonly struct UIDrawContext
{
    /// <summary>The element's box in its own space (relative to the pivot).</summary>
    public Rect rect { get; init; }
    /// <summary>Colour with the control tint and every canvas group's alpha; an effect passes its own.</summary>
    public Color color { get; init; }
    public UIGradient? gradient { get; init; }
    /// <summary>Pixels per canvas unit on the target: the size bitmaps are made at.</summary>
    public float rasterScale { get; init; }
    /// <summary>Own space to the draw space: window pixels, or canvas units on a world canvas.</summary>
    public Matrix3x2 toScreen { get; init; }
    /// <summary>Canvas units to the draw space (the canvas scale).</summary>
    public Matrix3x2 canvasToScreen { get; init; }
    /// <summary>An effect's copy (a shadow): one colour, without the graphic's own shading.</summary>
    public bool effectPass { get; init; }
    /// <summary>The world's text bitmaps; null uses the cache of the running world.</summary>
    internal TextRasterCache? rasters { get; init; }

    /// <summary>The colour at a point of the box given as 0..1 (y down), through the gradient if there is one.</summary>
    public Color32 ColorAt(Vector2 normalized) => ColorAt(color, normalized);

    /// <summary>Like <see cref="ColorAt(Vector2)"/> from another base colour (text carries its colour in the bitmap).</summary>
    public Color32 ColorAt(Color baseColor, Vector2 normalized)
    {
        var c = baseColor;
        if (gradient is { } g) c *= Color.Lerp(g.color1, g.color2, g.direction == GradientDirection.Vertical ? normalized.Y : normalized.X);
        return Color32.From(c);
    }

    /// <summary>A distance in canvas units as a distance in the graphic's own space.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasDistance)
    {
        var d = Vector2.TransformNormal(canvasDistance, canvasToScreen);
        return Matrix3x2.Invert(toScreen, out var inv) ? Vector2.TransformNormal(d, inv) : Vector2.Zero;
    }
}
