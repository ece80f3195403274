using System.Numerics;
using Engine;

namespace Game;

/// <summary>Walking only: the keys (or, on phones, the on-screen stick) move the player's body, with a switch that holds it.</summary>
public class tavoMoveBasic : Behaviour
{
    public bool canMove = true;
    // the on-screen joystick arrives with the touch controls; until then the keys steer (see Steer for its rule)
    public float walkSpeed = 2f;
    public float targetSpeed;
    public float currentSpeed;
    public Vector3 lastMoveDirection;
    public float smoothSpeed = 5f;
    public Transform? orientation;
    public Transform? feet;
    public Rigidbody? rb;
    public CharacterController? cc;
    public Vector3 moveDirection;
    public Animator? animator;
    public float damp = 0.1f;
    public float h, v;

    private protected readonly PlayerBody body = new();

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        cc = GetComponent<CharacterController>();
        animator = GetComponentInChildren<Animator>();
        // the character controller is this engine's capsule body; a rigid body alone also walks
        if (rb is null && cc is null) Log.Error($"[{GetType().Name}] No Rigidbody or CharacterController on {gameObject.name}.", this);
    }

    protected override void Update()
    {
        if (!canMove)
        {
            h = 0; v = 0;
            moveDirection = Vector3.Zero;
            return;
        }
        h = Input.GetAxisRaw("Horizontal");
        v = Input.GetAxisRaw("Vertical");
        var o = orientation ?? transform;
        moveDirection = MoveMath.ClampLength(MoveMath.Flat(o.forward) * v + MoveMath.Flat(o.right) * h);
    }

    /// <summary>The stick replaces the keys once it leaves its dead zone on either axis.</summary>
    public static (float h, float v) Steer(float keyH, float keyV, bool stickActive, float stickH, float stickV) =>
        stickActive && MoveMath.StickOverrides(stickH, stickV) ? (stickH, stickV) : (keyH, keyV);

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (moveDirection.LengthSquared() >= 1e-10f)
        {
            lastMoveDirection = MoveMath.Normalized(moveDirection);
            targetSpeed = walkSpeed * MathF.Min(moveDirection.Length(), 1f);
        }
        else targetSpeed = 0;
        currentSpeed = MoveMath.EaseSpeed(currentSpeed, targetSpeed, dt, smoothSpeed);
        body.Move(rb, cc, lastMoveDirection * currentSpeed * dt, dt);
        Animate(dt);
    }

    private void Animate(float dt)
    {
        if (!animator.Exists()) return;
        animator!.SetFloat("Speed", currentSpeed, damp, dt);
        animator.SetFloat("MoveX", h, damp, dt);
        animator.SetFloat("MoveY", v, damp, dt);
    }

    public void ToggleMovement(bool enable, bool smoothSpeed)
    {
        canMove = enable;
        if (enable) return;
        targetSpeed = 0;
        moveDirection = Vector3.Zero;
        if (!smoothSpeed) { currentSpeed = 0; h = 0; v = 0; }
    }
}
