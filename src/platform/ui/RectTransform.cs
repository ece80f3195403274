using System.Numerics;

namespace Engine;

/// <summary>A 2D box laid out in its parent's box. UI space is y-down: anchor (0,0) is the top-left corner.</summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The canvas when this box is a root canvas: its box comes from the canvas, not from anchors.</summary>
    private Canvas? RootCanvas => gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c ? c : null;

    /// <summary>The box in its own space: relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            if (RootCanvas is { } c) return c.CanvasRect();
            var size = (anchorMax - anchorMin) * ParentRect().size + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Rect ParentRect()
    {
        if (RootCanvas is { } c) return c.CanvasRect();
        return parent is RectTransform prt ? prt.rect : new Rect(0, 0, 0, 0);
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    public Vector2 PivotInParent()
    {
        var p = ParentRect();
        var aMin = p.min + anchorMin * p.size;
        var aMax = p.min + anchorMax * p.size;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    /// <summary>Own space to parent space: scale and z rotation about the pivot, then the pivot's place.</summary>
    public Matrix3x2 LocalToParent()
    {
        var s = localScale;
        float angle = localEulerAngles.Z * MathUtil.Deg2Rad;
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(PivotInParent());
    }

    /// <summary>Own space to screen pixels, through every rect transform up to the root canvas.</summary>
    public Matrix3x2 LocalToScreen()
    {
        if (RootCanvas is { } canvas) return canvas.CanvasToScreen();
        var m = LocalToParent();
        return parent is RectTransform prt ? m * prt.LocalToScreen() : m;
    }

    /// <summary>The four corners in screen pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] ScreenCorners()
    {
        var r = rect; var m = LocalToScreen();
        return new[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m), Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
        };
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(LocalToScreen(), out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        return rect.Contains(p);
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var p = ParentRect();
        if (horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * p.width;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * p.height;
    }
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => $"(x:{x:0.##}, y:{y:0.##}, w:{width:0.##}, h:{height:0.##})";
}
