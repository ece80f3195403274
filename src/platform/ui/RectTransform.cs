using System.Numerics;

namespace Engine;

/// <summary>A 2D box laid out in its parent's box. UI space is y-down: anchor (0,0) is the top-left corner.</summary>
/// <remarks>The box and its matrices are worked out once and kept until an input changes: a field here, the scale or
/// rotation, the parent, a canvas added or removed, or the root canvas's own scale (checked through its stamp).
/// A change marks this box and the boxes laid out under it.</remarks>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    // the cached layout; a box laid out under this one is invalid whenever this one is, so marking can stop at a marked
    // box (a root canvas below does not lay out under it: adding or removing canvases marks the whole tree instead)
    private bool layoutValid;
    private Canvas? layoutCanvas;   // the root canvas this box was laid out under, if any
    private int canvasStamp;
    private Rect _rect, _parentRect;
    private Vector2 _pivotInParent;
    private Matrix3x2 _localToParent, _localToScreen;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        InvalidateLayout();
    }

    /// <summary>Marks the layout of this box and the boxes below it as out of date.</summary>
    internal void InvalidateLayout()
    {
        if (!layoutValid) return;
        layoutValid = false;
        foreach (var c in children) if (c is RectTransform r) r.InvalidateLayout();
    }

    private protected override void OnScaleOrRotationChanged() => InvalidateLayout();
    private protected override void MarkLayoutStale() => layoutValid = false;

    private void Validate()
    {
        if (layoutValid && (layoutCanvas is null || layoutCanvas.LayoutStamp == canvasStamp)) return;
        var canvas = gameObject.GetComponent<Canvas>();
        bool isRoot = canvas is { isRootCanvas: true };
        RectTransform? prt = null;
        if (isRoot)
        {
            // a root canvas's box comes from the canvas, not from anchors
            layoutCanvas = canvas!; canvasStamp = canvas!.LayoutStamp;
            _rect = _parentRect = canvas.CanvasRect();
        }
        else
        {
            prt = parent as RectTransform;
            if (prt is not null) { prt.Validate(); _parentRect = prt._rect; layoutCanvas = prt.layoutCanvas; canvasStamp = prt.canvasStamp; }
            else { _parentRect = new Rect(0, 0, 0, 0); layoutCanvas = null; canvasStamp = 0; }
            var size = (_anchorMax - _anchorMin) * _parentRect.size + _sizeDelta;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
        var aMin = _parentRect.min + _anchorMin * _parentRect.size;
        var aMax = _parentRect.min + _anchorMax * _parentRect.size;
        _pivotInParent = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var s = localScale;
        float angle = localEulerAngles.Z * MathUtil.Deg2Rad;
        _localToParent = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(_pivotInParent);
        if (isRoot) _localToScreen = canvas!.CanvasToScreen();
        else _localToScreen = prt is not null ? _localToParent * prt._localToScreen : _localToParent;
        layoutValid = true;
    }

    /// <summary>The box in its own space: relative to the pivot.</summary>
    public Rect rect { get { Validate(); return _rect; } }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    public Vector2 PivotInParent() { Validate(); return _pivotInParent; }

    /// <summary>Own space to parent space: scale and z rotation about the pivot, then the pivot's place.</summary>
    public Matrix3x2 LocalToParent() { Validate(); return _localToParent; }

    /// <summary>Own space to screen pixels, through every rect transform up to the root canvas.</summary>
    public Matrix3x2 LocalToScreen() { Validate(); return _localToScreen; }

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
        Validate();
        var p = _parentRect;
        if (horizontal) sizeDelta = new Vector2(size - (_anchorMax.X - _anchorMin.X) * p.width, _sizeDelta.Y);
        else sizeDelta = new Vector2(_sizeDelta.X, size - (_anchorMax.Y - _anchorMin.Y) * p.height);
    }
}
