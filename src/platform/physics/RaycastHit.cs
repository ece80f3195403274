/*
 * Holds one hit; transform and rigidbody are looked up through collider at each read, null without
 * one.
 */
using System.Numerics;

namespace Engine;

public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider? collider;
    public Transform? transform => collider.Exists() ? collider.transform : null;
    public Rigidbody? rigidbody => collider.Exists() ? collider.attachedRigidbody : null;
}
