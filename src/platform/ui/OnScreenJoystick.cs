using System.Numerics;

namespace Engine;

/// <summary>An on-screen stick: a finger (or the mouse) pressed on its box pulls the handle, and the pull reads as
/// horizontal and vertical values in [-1, 1] (right and up positive). Letting go, disabling it or losing focus
/// centres it.</summary>
public sealed class OnScreenJoystick : Behaviour, IPointerDownHandler, IProbeDetail
{
    public string ProbeDetail => FormattableString.Invariant($"horizontal={input.X:0.000} vertical={input.Y:0.000}");
    /// <summary>The knob that follows the pull; may be empty.</summary>
    public RectTransform? handle;
    /// <summary>Share of the box's half size that is a full pull.</summary>
    public float handleRange = 1f;
    /// <summary>Pulls shorter than this share of a full pull read as none.</summary>
    public float deadZone;

    private Vector2 input;
    private int finger = NoFinger;
    private const int NoFinger = -2, Mouse = -1;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    /// <summary>A finger or the mouse is holding the stick.</summary>
    public bool IsHeld => finger != NoFinger;

    internal override void OnAttached() => gameObject.MakeRect();

    public void OnPointerDown(PointerEventData e)
    {
        if (world is not { } w || e.button != 0) return;
        // the finger that just landed nearest the press is the one that holds the stick
        finger = NoFinger;
        float best = float.PositiveInfinity;
        var touches = w.input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].phase != TouchPhase.Began) continue;
            float d = Vector2.DistanceSquared(touches[i].position, e.position);
            if (d < best) { best = d; finger = touches[i].fingerId; }
        }
        if (finger == NoFinger) finger = Mouse;
        Pull(e.position);
    }

    protected internal override void Update()
    {
        if (finger == NoFinger || world is not { } w) return;
        if (!w.app.isFocused) { ResetInput(); return; }
        if (finger == Mouse)
        {
            if (w.input.GetMouseButton(0)) Pull(w.input.mousePosition); else ResetInput();
            return;
        }
        var touches = w.input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId != finger) continue;
            if (touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled) break;
            Pull(touches[i].position);
            return;
        }
        ResetInput();
    }

    protected internal override void OnDisable() => ResetInput();

    /// <summary>Centres the stick and lets go of the finger holding it.</summary>
    public void ResetInput()
    {
        finger = NoFinger;
        input = Vector2.Zero;
        if (handle.Exists()) handle!.anchoredPosition = Vector2.Zero;
    }

    private void Pull(Vector2 screen)
    {
        var rt = (RectTransform)transform;
        if (!Matrix3x2.Invert(rt.LocalToScreen(), out var toLocal)) return;
        var r = rt.rect;
        var reach = r.size / 2 * MathF.Max(handleRange, 1e-3f);
        if (!(reach.X > 0 && reach.Y > 0)) return;
        var off = Vector2.Transform(screen, toLocal) - r.center;
        var v = new Vector2(off.X / reach.X, -off.Y / reach.Y);   // screen y grows down; the stick's up is positive
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        if (v.Length() < deadZone) v = Vector2.Zero;
        input = v;
        if (handle.Exists()) handle!.anchoredPosition = new Vector2(v.X * reach.X, -v.Y * reach.Y);
    }
}
