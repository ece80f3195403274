namespace Engine;

/// <summary>Limits of a hinge in degrees.</summary>
public struct JointLimits
{
    public float min, max;
}
