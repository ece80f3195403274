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

/// <summary>A path as corners (the string-pulled line through the corridor of cells). Reused between queries.</summary>
public sealed class NavMeshPath
{
    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    public int cornerCount;
    /// <summary>Capacity; the first <see cref="cornerCount"/> entries are the path.</summary>
    public Vector3[] corners = new Vector3[32];

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(cornerCount, results.Length);
        Array.Copy(corners, results, n);
        return n;
    }

    public void ClearCorners() { cornerCount = 0; status = NavMeshPathStatus.PathInvalid; }

    internal void Add(Vector3 p)
    {
        if (cornerCount == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[cornerCount++] = p;
    }
}
