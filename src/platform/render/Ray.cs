/*
 * Pairs a start point with a direction that the constructor scales to length 1, so GetPoint's
 * distance is a true length.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero direction is kept, as normalizing it would give NaN; GetPoint then returns the
        // origin.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
    }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}
