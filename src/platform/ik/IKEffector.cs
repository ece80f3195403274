using System.Numerics;

namespace Engine;

/// <summary>A hand goal: a target transform, or a position and rotation, each with a weight.</summary>
public sealed class IKEffector
{
    /// <summary>When set, the goal follows it every solve.</summary>
    public Transform? target;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public float positionWeight, rotationWeight;
    /// <summary>A point the elbow bends toward; without one the arm keeps the plane it is bent in.</summary>
    public Transform? bendGoal;

    internal Vector3 Goal() => target.Exists() ? (position = target.position) : position;
    internal Quaternion GoalRotation() => target.Exists() ? (rotation = target.rotation) : rotation;
}
