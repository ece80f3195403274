using System.Numerics;

namespace Engine;

/// <summary>A static collider's shape and world pose as plain data: what the walkable field is built from, on any thread.</summary>
internal sealed class NavSolid(Collider source, NavSolid.Kind kind, Matrix4x4 matrix)
{
    public enum Kind { Box, Sphere, Capsule, Mesh }

    /// <summary>The collider it was taken from, to tell whether the scene still holds the same shapes.</summary>
    public readonly Collider source = source;
    public readonly Kind kind = kind;
    public readonly Matrix4x4 matrix = matrix;
    public Vector3 center, size;
    public float radius, height;
    public int direction;
    public Vector3[]? vertices;
    public int[]? triangles;

    public bool Same(NavSolid o) => source == o.source && kind == o.kind && matrix == o.matrix && center == o.center && size == o.size
        && radius.Equals(o.radius) && height.Equals(o.height) && direction == o.direction && vertices == o.vertices && triangles == o.triangles;
}
