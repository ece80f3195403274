using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Turns Nela on the spot to face the player once the player has gone far enough round her side.</summary>
public class NelaTurn : Behaviour
{
    public float turnThreshold = 90f;
    public float turnDuration = 0.5f;
    public float turnCooldown = 4f;
    public bool right;
    public double lastTurnTime;
    public float angle;
    public NelaManager? manager;
    public Animator? animator;
    public Transform? player;
    public Transform? nela;
    public Vector3 relativeDirection;

    // the turn animation gets a head start before the body follows
    private const float TurnLead = 0.25f;
    private static readonly WaitSeconds turnLead = new(TurnLead);

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        while (true)
        {
            var hub = PlayerManager.instance;
            if (hub.Exists() && hub.person.Exists())
            {
                manager = GetComponent<NelaManager>();
                nela = manager.Exists() ? manager.transform : null;
                animator = manager.Exists() ? manager.animManager : null;
                player = hub.person.transform;
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        if (!manager.Exists() || !player.Exists()) return;
        if (manager.state is not (NelaState.Idle or NelaState.Talking)) return;
        CalculateRelativePos(player.position);
        if (Time.time >= lastTurnTime + turnCooldown && MathF.Abs(angle) > turnThreshold) TurnTowardsPlayer();
    }

    private Transform Body => nela.Exists() ? nela : transform;

    public void CalculateRelativePos(Vector3 targetPos)
    {
        var body = Body;
        relativeDirection = Normalized(targetPos - body.position);
        var forward = body.forward;
        angle = Angle(forward, relativeDirection);
        // straight behind her the cross product is zero: that counts as her right
        if (Vector3.Cross(forward, relativeDirection).Y < 0) angle = -angle;
        right = angle > 0;
    }

    private void TurnTowardsPlayer()
    {
        // the hub may have found its animator after this component took its references
        if (!animator.Exists() && manager.Exists()) animator = manager.animManager;
        if (animator.Exists())
        {
            animator.SetBool("Right:Left", right);
            animator.SetTrigger("Turn");
        }
        lastTurnTime = Time.time;
        StartRoutine(RotateTowardsTarget(relativeDirection, turnDuration));
    }

    /// <summary>For scene events: faces the object, without the turn animation.</summary>
    public void TurnTowardsTarget(GameObject go)
    {
        if (!go.Exists()) return;
        CalculateRelativePos(go.transform.position);
        StartRoutine(RotateTowardsTarget(relativeDirection, 0.5f));
    }

    public IEnumerator RotateTowardsTarget(Vector3 direction, float duration)
    {
        var body = Body;
        var previous = manager.Exists() ? manager.state : NelaState.Idle;
        var start = body.rotation;
        var flat = new Vector3(direction.X, 0, direction.Z);
        // straight above, below or on her: no way to face
        if (flat.LengthSquared() < 1e-10f) yield break;
        var target = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        if (manager.Exists()) manager.state = NelaState.Moving;
        yield return turnLead;
        for (float t = 0; t < duration; t += Time.deltaTime)
        {
            if (body.Exists()) body.rotation = Quaternion.Slerp(start, target, t / duration);
            yield return null;
        }
        lastTurnTime = 0;
        if (body.Exists()) body.rotation = target;
        if (manager.Exists()) manager.state = previous;
    }

    internal static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is zero. Worked in double so a right angle is exactly 90.</summary>
    internal static float Angle(Vector3 a, Vector3 b)
    {
        double la = a.Length(), lb = b.Length();
        if (la * lb < 1e-15) return 0;
        double cos = Math.Clamp((a.X * (double)b.X + a.Y * (double)b.Y + a.Z * (double)b.Z) / (la * lb), -1, 1);
        return (float)(Math.Acos(cos) * 180 / Math.PI);
    }
}
