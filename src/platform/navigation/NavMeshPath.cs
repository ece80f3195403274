using System.Numerics;

namespace Engine;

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
