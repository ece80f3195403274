using System.Numerics;

namespace Engine;

/// <summary>A viewport onto a larger content box: the mouse wheel and dragging move the content, held inside the
/// viewport's edges. The viewport clips what lies outside it.</summary>
/// <remarks>Positions are normalized as players read a scroll bar: vertical 1 is the top, 0 the bottom; horizontal 0
/// is the left. A content box no larger than the viewport does not move.</remarks>
public sealed class ScrollRect : Behaviour, IScrollView, IProbeDetail
{
    public string ProbeDetail { get { var p = normalizedPosition; return FormattableString.Invariant($"normalizedPosition=({p.X:0.000},{p.Y:0.000})"); } }
    public RectTransform? content;
    /// <summary>The visible area; empty: this object's own box.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas units one notch of the wheel moves.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>Pixels the pointer travels before a press becomes a drag (and no longer clicks what it started on).</summary>
    public float dragThreshold = 8f;
    public SceneEvent<Vector2> onValueChanged = new();

    RectTransform? IScrollView.viewport => View;

    private RectTransform? View => viewport.Exists() ? viewport : transform as RectTransform;

    private bool pressing, dragging;
    private int dragFinger = -1;
    private Vector2 pressAt, lastAt;

    internal override void OnAttached() => gameObject.MakeRect();

    protected internal override void Start()
    {
        // the viewport clips unless the scene says how
        var v = View;
        if (v.Exists() && v!.gameObject.GetComponent<RectMask2D>() is null) v.gameObject.AddComponent<RectMask2D>();
        Clamp();
    }

    protected internal override void OnDisable() { pressing = dragging = false; dragFinger = -1; }

    /// <summary>The content's box and the viewport's, in the viewport's own space (y down).</summary>
    private bool Bounds(out Rect view, out Rect box)
    {
        view = box = default;
        var v = View;
        if (!content.Exists() || !v.Exists()) return false;
        if (!Matrix3x2.Invert(v!.LocalToScreen(), out var toView)) return false;
        var m = content!.LocalToScreen() * toView;
        var r = content.rect;
        var a = Vector2.Transform(r.min, m); var b = Vector2.Transform(r.max, m);
        var lo = Vector2.Min(a, b); var hi = Vector2.Max(a, b);
        view = v.rect;
        box = new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        return true;
    }

    /// <summary>How far the content can move past the viewport, per axis (0 when it fits).</summary>
    private static Vector2 Hidden(Rect view, Rect box) => Vector2.Max(Vector2.Zero, box.size - view.size);

    public Vector2 normalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var box)) return new Vector2(0, 1);
            var hidden = Hidden(view, box);
            float x = hidden.X > 0 ? Math.Clamp((view.xMin - box.xMin) / hidden.X, 0, 1) : 0;
            float y = hidden.Y > 0 ? Math.Clamp(1 - (view.yMin - box.yMin) / hidden.Y, 0, 1) : 1;
            return new Vector2(x, y);
        }
        set
        {
            if (!Bounds(out var view, out var box)) return;
            var hidden = Hidden(view, box);
            float x = Math.Clamp(float.IsFinite(value.X) ? value.X : 0, 0, 1), y = Math.Clamp(float.IsFinite(value.Y) ? value.Y : 1, 0, 1);
            // where the box's top-left corner should be for that position
            var want = new Vector2(view.xMin - x * hidden.X, view.yMin - (1 - y) * hidden.Y);
            MoveContent(want - box.min);
        }
    }

    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => normalizedPosition = new Vector2(value, normalizedPosition.Y); }
    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = new Vector2(normalizedPosition.X, value); }

    /// <summary>Moves the content by a step in viewport units, held inside the edges.</summary>
    public void ScrollBy(Vector2 step)
    {
        if (!horizontal) step.X = 0;
        if (!vertical) step.Y = 0;
        if (step == Vector2.Zero || !Bounds(out var view, out var box)) return;
        MoveContent(Limit(view, box, step));
    }

    /// <summary>Scrolls the least that shows all of <paramref name="target"/> (a box inside the content).</summary>
    public void ScrollTo(RectTransform target)
    {
        if (!target.Exists() || !Bounds(out var view, out var box)) return;
        var v = View!;
        if (!Matrix3x2.Invert(v.LocalToScreen(), out var toView)) return;
        var m = target.LocalToScreen() * toView;
        var r = target.rect;
        var lo = Vector2.Min(Vector2.Transform(r.min, m), Vector2.Transform(r.max, m));
        var hi = Vector2.Max(Vector2.Transform(r.min, m), Vector2.Transform(r.max, m));
        var step = Vector2.Zero;
        if (lo.Y < view.yMin) step.Y = view.yMin - lo.Y; else if (hi.Y > view.yMax) step.Y = view.yMax - hi.Y;
        if (lo.X < view.xMin) step.X = view.xMin - lo.X; else if (hi.X > view.xMax) step.X = view.xMax - hi.X;
        ScrollBy(step);
    }

    private static Vector2 Limit(Rect view, Rect box, Vector2 step)
    {
        var hidden = Hidden(view, box);
        // the box's corner may move between view.min - hidden and view.min
        var corner = box.min + step;
        corner = Vector2.Clamp(corner, view.min - hidden, view.min);
        // a box that fits stays where it is put
        if (hidden.X <= 0) corner.X = box.xMin;
        if (hidden.Y <= 0) corner.Y = box.yMin;
        return corner - box.min;
    }

    /// <summary>Pulls the content back inside the edges (after the content or viewport changed size).</summary>
    public void Clamp()
    {
        if (!Bounds(out var view, out var box)) return;
        var hidden = Hidden(view, box);
        var corner = box.min;
        if (hidden.X > 0) corner.X = Math.Clamp(corner.X, view.xMin - hidden.X, view.xMin);
        if (hidden.Y > 0) corner.Y = Math.Clamp(corner.Y, view.yMin - hidden.Y, view.yMin);
        if (corner != box.min) MoveContent(corner - box.min);
    }

    private void MoveContent(Vector2 inView)
    {
        if (inView == Vector2.Zero || content!.parent is not RectTransform parent) return;
        var v = View!;
        // from viewport units into the units of the content's parent, where its anchored position lives
        if (!Matrix3x2.Invert(parent.LocalToScreen(), out var toParent)) return;
        var d = Vector2.TransformNormal(Vector2.TransformNormal(inView, v.LocalToScreen()), toParent);
        var before = normalizedPosition;
        content.anchoredPosition += d;
        var after = normalizedPosition;
        if (after != before) onValueChanged.Invoke(after);
    }

    /// <summary>The pointer is over this view: the topmost UI under it belongs to it, or it is inside the viewport
    /// with nothing else on top.</summary>
    private bool PointerOver(Vector2 screen)
    {
        var v = View;
        if (!v.Exists() || !v!.ContainsScreenPoint(screen) || world is not { } w) return false;
        var hit = w.ui.PointerTarget;
        return hit is null || hit.transform.IsChildOf(transform) || hit.transform == transform;
    }

    protected internal override void Update()
    {
        if (world is not { } w) return;
        var input = w.input;
        float wheel = input.mouseScroll;
        if (wheel != 0 && PointerOver(input.mousePosition))
        {
            // wheel units into viewport units: the sensitivity is in canvas units, which is what the viewport's space is
            ScrollBy(new Vector2(vertical ? 0 : -wheel, vertical ? wheel : 0) * scrollSensitivity);
        }
        Drag(w, input);
    }

    private void Drag(World w, InputState input)
    {
        Vector2 at;
        bool held;
        if (!pressing)
        {
            // a press inside the view starts following; it becomes a drag once it travels far enough
            Vector2? began = null;
            for (int i = 0; i < input.touches.Count; i++)
                if (input.touches[i].phase == TouchPhase.Began) { began = input.touches[i].position; dragFinger = input.touches[i].fingerId; break; }
            if (began is null && input.GetMouseButtonDown(0)) { began = input.mousePosition; dragFinger = -1; }
            if (began is not Vector2 p || !PointerOver(p)) { dragFinger = -1; return; }
            pressing = true; dragging = false; pressAt = lastAt = p;
            return;
        }
        if (dragFinger >= 0)
        {
            held = false; at = lastAt;
            for (int i = 0; i < input.touches.Count; i++)
            {
                var t = input.touches[i];
                if (t.fingerId != dragFinger) continue;
                held = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                at = t.position;
            }
        }
        else { held = input.GetMouseButton(0); at = input.mousePosition; }
        if (!held) { pressing = dragging = false; dragFinger = -1; return; }
        if (!dragging && Vector2.DistanceSquared(at, pressAt) >= dragThreshold * dragThreshold)
        {
            dragging = true;
            // what the press started on is not clicked when it ends: this was a drag
            w.ui.CancelPress();
        }
        if (dragging && at != lastAt && View is { } v && Matrix3x2.Invert(v.LocalToScreen(), out var toView))
            ScrollBy(Vector2.TransformNormal(at - lastAt, toView));
        lastAt = at;
    }
}
