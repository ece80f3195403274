using System.Numerics;
using Engine;

namespace Game;

/// <summary>The fuller controller: walking, sprinting straight ahead, crouching on C and jumping from the ground. It is a
/// kind of <see cref="tavoMoveBasic"/>, so the hub's switches hold and free it the same way.</summary>
public class tavoMove : tavoMoveBasic
{
    public float sprintSpeed = 3f;
    public float crouchSpeed = 1.5f;
    public float jumpHeight = 6f;
    public bool isGrounded = true;
    public bool canJump, canCrouch, canSprint;
    public bool isCrouch;
    public bool isSprint;
    public float groundCheck = 0.15f;
    public LayerMask groundLayer;
    public float s;

    private readonly Collider[] groundHits = new Collider[8];
    private (float height, float radius, Vector3 center)? standing;

    public tavoMove() => damp = 0.15f;

    protected override void Awake()
    {
        base.Awake();
        if (cc is not null) standing = (cc.height, cc.radius, cc.center);
    }

    protected override void Update()
    {
        if (!canMove)
        {
            // held by the hub: no steering, no sprint, and the keys that crouch and jump are not read
            h = 0; v = 0;
            moveDirection = Vector3.Zero;
            isSprint = false; s = 1;
            return;
        }
        h = Input.GetAxisRaw("Horizontal");
        v = Input.GetAxisRaw("Vertical");
        var o = orientation ?? transform;
        moveDirection = MoveMath.Normalized(MoveMath.Flat(o.forward) * v + MoveMath.Flat(o.right) * h);

        // under a table or a shelf there is no room to stand: he stays down until he is out
        if (canCrouch && Input.GetKeyDown(Key.C) && (!isCrouch || RoomToStand()))
        {
            isCrouch = !isCrouch;
            AdjustCollider();
        }
        isSprint = canSprint && Input.GetKey(Key.LeftShift) && h == 0 && v > 0;
        s = isSprint ? 2 : 1;
        if (canJump && Input.GetKeyDown(Key.Space) && isGrounded) body.Jump(rb, cc, jumpHeight);
    }

    private bool RoomToStand() =>
        cc is null || standing is not { } st || !cc.enabled || cc.Fits(st.height, st.radius, st.center);

    // standing gives back the capsule the scene made him with, so a crouch never leaves him another size
    private void AdjustCollider()
    {
        if (cc is null) return;
        if (isCrouch) { cc.height = 1f; cc.radius = 0.4f; cc.center = new Vector3(0, 0.5f, 0.1f); }
        else if (standing is { } st) { cc.height = st.height; cc.radius = st.radius; cc.center = st.center; }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (moveDirection.LengthSquared() >= 1e-10f)
        {
            lastMoveDirection = MoveMath.Normalized(moveDirection);
            targetSpeed = isCrouch ? crouchSpeed : isSprint ? sprintSpeed : walkSpeed;
        }
        else targetSpeed = 0;
        currentSpeed = MoveMath.EaseSpeed(currentSpeed, targetSpeed, dt, smoothSpeed);
        body.Move(rb, cc, lastMoveDirection * currentSpeed * dt, dt);

        isGrounded = OnGround();
        if (animator.Exists())
        {
            animator!.SetFloat("Speed", currentSpeed, damp, dt);
            animator.SetFloat("MoveX", h, damp, dt);
            animator.SetFloat("MoveY", v * s, damp, dt);
            animator.SetBool("isCrouching", isCrouch);
        }
    }

    /// <summary>The sphere under the feet touches ground; the player's own colliders do not count, whatever their layer.</summary>
    private bool OnGround()
    {
        var at = feet.Exists() ? feet!.position : transform.position;
        int n = Physics.OverlapSphereNonAlloc(at, groundCheck, groundHits, groundLayer);
        bool ground = false;
        for (int i = 0; i < n; i++)
        {
            if (groundHits[i].Exists() && !groundHits[i].transform.IsChildOf(transform)) ground = true;
            groundHits[i] = null!;
        }
        return ground;
    }
}
