using System.Numerics;

namespace Engine;

/// <summary>What a collision callback receives about the other side.</summary>
public sealed class Collision
{
    public Collider? collider;
    public GameObject? gameObject => collider.Exists() && collider.Attached ? collider.gameObject : null;
    public Vector3 point, normal, relativeVelocity;
}

public enum ContactKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }
