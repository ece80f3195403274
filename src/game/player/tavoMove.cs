using System.Numerics;
using Engine;

namespace Game;

/// <summary>The fuller controller: walking, sprinting straight ahead, crouching on C and jumping from the ground.</summary>
public class tavoMove : Behaviour
{
    public float walkSpeed = 2f;
    public float sprintSpeed = 3f;
    public float crouchSpeed = 1.5f;
    public float targetSpeed, currentSpeed;
    public Vector3 lastMoveDirection;
    public float jumpHeight = 6f;
    public float smoothSpeed = 5f;
    public bool isGrounded = true;
    public bool canJump, canCrouch, canSprint;
    public bool isCrouch;
    public bool isSprint;
    public Transform? orientation;
    public Transform? feet;
    public float groundCheck = 0.15f;
    public LayerMask groundLayer;
    public Rigidbody? rb;
    public CharacterController? cc;
    public Animator? animator;
    public Vector3 moveDirection;
    public float damp = 0.15f;
    public float h, v;
    public float s;

    private readonly PlayerBody body = new();
    private readonly Collider[] groundHits = new Collider[4];

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        cc = GetComponent<CharacterController>();
        animator = GetComponentInChildren<Animator>();
        if (rb is null && cc is null) Log.Error($"[tavoMove] No Rigidbody or CharacterController on {gameObject.name}.", this);
    }

    protected override void Update()
    {
        h = Input.GetAxisRaw("Horizontal");
        v = Input.GetAxisRaw("Vertical");
        var o = orientation ?? transform;
        moveDirection = MoveMath.Normalized(MoveMath.Flat(o.forward) * v + MoveMath.Flat(o.right) * h);

        if (canCrouch && Input.GetKeyDown(Key.C))
        {
            isCrouch = !isCrouch;
            AdjustCollider();
        }
        isSprint = canSprint && Input.GetKey(Key.LeftShift) && h == 0 && v > 0;
        s = isSprint ? 2 : 1;
        if (canJump && Input.GetKeyDown(Key.Space) && isGrounded) body.Jump(rb, cc, jumpHeight);
    }

    private void AdjustCollider()
    {
        if (cc is null) return;
        if (isCrouch) { cc.height = 1f; cc.radius = 0.4f; cc.center = new Vector3(0, 0.5f, 0.1f); }
        else { cc.height = 2f; cc.radius = 0.25f; cc.center = new Vector3(0, 1f, 0.1f); }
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

        var at = feet.Exists() ? feet.position : transform.position;
        isGrounded = Physics.OverlapSphereNonAlloc(at, groundCheck, groundHits, groundLayer) > 0;
        if (animator.Exists())
        {
            animator!.SetFloat("Speed", currentSpeed, damp, dt);
            animator.SetFloat("MoveX", h, damp, dt);
            animator.SetFloat("MoveY", v * s, damp, dt);
            animator.SetBool("isCrouching", isCrouch);
        }
    }
}
