using System.Numerics;
using Engine;

namespace Game;

/// <summary>Moves the player by a step each physics step: through the character controller when there is one
/// (it stops at walls and keeps a fall speed of its own), else by the rigid body's position.</summary>
public sealed class PlayerBody
{
    /// <summary>Vertical speed the controller carries between steps: what a rigid body's vertical velocity would be.</summary>
    public float verticalSpeed;

    public void Move(Rigidbody? rb, CharacterController? cc, Vector3 step, float dt)
    {
        if (cc.Exists())
        {
            // disabled (the hub holds the player) or kinematic: it stands where it is and builds no fall speed
            if (!cc.enabled || rb.Exists() && rb.isKinematic) return;
            verticalSpeed += Physics.gravity.Y * dt;
            var flags = cc.Move(step + new Vector3(0, verticalSpeed * dt, 0));
            if ((flags & CollisionFlags.Below) != 0 && verticalSpeed < 0) verticalSpeed = 0;
            if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0) verticalSpeed = 0;
            return;
        }
        if (!rb.Exists()) return;
        rb.MovePosition(rb.position + step);
        var vel = rb.velocity;
        rb.velocity = new Vector3(0, vel.Y, 0);
        rb.angularVelocity = Vector3.Zero;
    }

    /// <summary>An upward push; the controller takes it as unit mass.</summary>
    public void Jump(Rigidbody? rb, CharacterController? cc, float impulse)
    {
        if (cc.Exists()) verticalSpeed += impulse;
        else if (rb.Exists()) rb.AddForce(new Vector3(0, impulse, 0), ForceMode.Impulse);
    }
}
