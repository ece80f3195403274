using System.Numerics;

namespace Engine;

/// <summary>Which mesh a query runs on (the surface built for that agent type) and which areas it may cross.</summary>
public struct NavMeshQueryFilter
{
    public int agentTypeID;
    /// <summary>Bit per area; -1 takes all. The built mesh has one area, 0 ("Walkable").</summary>
    public int areaMask;

    public NavMeshQueryFilter(int agentTypeID, int areaMask) { this.agentTypeID = agentTypeID; this.areaMask = areaMask; }
}

/// <summary>The answer of a point or line query.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public bool hit;
}

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }
