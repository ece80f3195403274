using Engine;

namespace Game;

/// <summary>Lowers the view while the player crouches and raises it again when he stands, easing so the camera never jumps.</summary>
public class CrouchView : Behaviour
{
    public tavoMove? move;
    /// <summary>The transform that carries the camera (the look pivot); only its local height changes.</summary>
    public Transform? view;
    /// <summary>Local height of the view while crouching; the standing height is the one the scene gave it.</summary>
    public float crouchHeight = 1f;
    public float speed = 8f;

    private float standHeight;

    protected override void Start()
    {
        if (!move.Exists()) move = GetComponent<tavoMove>();
        if (view.Exists()) standHeight = view!.localPosition.Y;
        else Log.Warning($"[CrouchView] No view transform on {gameObject.name}.", this);
    }

    protected override void LateUpdate()
    {
        if (!view.Exists() || !move.Exists()) return;
        float goal = move!.isCrouch ? crouchHeight : standHeight;
        var p = view!.localPosition;
        float k = MathUtil.Clamp01(Time.deltaTime * speed);
        p.Y += (goal - p.Y) * k;
        if (MathF.Abs(goal - p.Y) < 1e-3f) p.Y = goal;
        view.localPosition = p;
    }
}
