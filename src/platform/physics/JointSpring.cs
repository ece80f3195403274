namespace Engine;

/// <summary>Torque toward a target angle: spring (per radian of error) and damper (per radian per second).</summary>
public struct JointSpring
{
    public float spring, damper, targetPosition;
}
