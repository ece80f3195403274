using System.Numerics;

namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the control's box; a fill
/// rectangle stretches to the value and a handle stands at it.</summary>
public sealed class Slider : Selectable, IProbeDetail
{
    public string ProbeDetail => FormattableString.Invariant($"value={_value:0.###}");
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    private bool _whole;
    /// <summary>Values are rounded to whole numbers; switching it on rounds the value there is, silently.</summary>
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }
    public SceneEvent<float> onValueChanged = new();

    private float _min, _max = 1f, _value;

    public float minValue { get => _min; set { _min = Finite(value); Set(_value, false); } }
    public float maxValue { get => _max; set { _max = Finite(value); Set(_value, false); } }
    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => _min == _max ? 0f : MathUtil.InverseLerp(_min, _max, _value);
        set => this.value = MathUtil.LerpUnclamped(_min, _max, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private float Clamp(float v)
    {
        v = Finite(v);
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // halves go to the even neighbour, as everywhere else the game rounds
        return _whole ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private bool Vertical => direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>Stretches the fill from the start edge to the value and puts the handle's anchors at it.</summary>
    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect.Exists())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1f - t); else Set(ref max, axis, t);
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect.Exists())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - t : t;
            Set(ref min, axis, at); Set(ref max, axis, at);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    /// <summary>What one arrow press moves the value by: 1 for whole numbers, else a tenth of the range.</summary>
    public float KeyStep => wholeNumbers ? 1f : MathF.Abs(_max - _min) / 10f;

    /// <summary>Arrows along the slider's own axis move its value; the others move the selection on.</summary>
    public override bool OnMove(MoveDirection d)
    {
        if (!IsInteractable()) return false;
        bool along = Vertical ? d is MoveDirection.Up or MoveDirection.Down : d is MoveDirection.Left or MoveDirection.Right;
        if (!along) return false;
        // towards the end the value grows at: right, or up for bottom-to-top
        bool towardsEnd = direction switch
        {
            SliderDirection.LeftToRight => d == MoveDirection.Right,
            SliderDirection.RightToLeft => d == MoveDirection.Left,
            SliderDirection.BottomToTop => d == MoveDirection.Up,
            _ => d == MoveDirection.Down,
        };
        float sign = (towardsEnd ? 1 : -1) * (_max >= _min ? 1 : -1);
        value = _value + sign * KeyStep;
        return true;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button == 0 && IsInteractable()) FollowPointer(e.position);
    }

    protected internal override void Update()
    {
        base.Update();
        if (!pressed || world is not { } w) return;
        var input = w.input;
        bool held = input.GetMouseButton(0) || input.touches.Count > 0;
        // a release can go to a clickable parent instead of this slider: let go here too
        if (!held) { pressed = false; return; }
        // dragging: the press started on this slider and is still held
        if (IsInteractable()) FollowPointer(input.touches.Count > 0 ? input.touches[0].position : input.mousePosition);
    }

    /// <summary>Sets the value from where a screen point falls along the box (y down on screen).</summary>
    private void FollowPointer(Vector2 screen)
    {
        var rt = (RectTransform)transform;
        if (!Matrix3x2.Invert(rt.LocalToScreen(), out var inv)) return;
        var local = Vector2.Transform(screen, inv);
        var r = rt.rect;
        float t = Vertical ? (r.height > 0 ? (local.Y - r.y) / r.height : 0f) : (r.width > 0 ? (local.X - r.x) / r.width : 0f);
        // screen y grows downwards: bottom-to-top counts from the lower edge
        if (Reversed) t = 1f - t;
        normalizedValue = MathUtil.Clamp01(t);
    }
}
