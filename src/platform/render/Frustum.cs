using System.Numerics;

namespace Engine;

/// <summary>The six planes of a camera's view volume, normalised, pointing inwards. Built from a row-vector
/// view-projection matrix (clip = v * m), as <see cref="Camera"/> makes them.</summary>
public struct Frustum
{
    private Vector4 left, right, bottom, top, near, far;

    public static Frustum From(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // each plane is the fourth column plus or minus another
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Normalise(c4 + c1), right = Normalise(c4 - c1), bottom = Normalise(c4 + c2),
            top = Normalise(c4 - c2), near = Normalise(c4 + c3), far = Normalise(c4 - c3),
        };
    }

    /// <summary>The frustum of a camera drawn at the given aspect ratio.</summary>
    public static Frustum Of(Camera cam, float aspect) => From(cam.worldToCameraMatrix * cam.Projection(aspect));

    private static Vector4 Normalise(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    private static bool Outside(in Vector4 p, Vector3 c, float r) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r;

    /// <summary>False only when the sphere lies wholly outside one plane; a sphere near a corner may pass.</summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        !(Outside(left, center, radius) || Outside(right, center, radius) || Outside(bottom, center, radius)
          || Outside(top, center, radius) || Outside(near, center, radius) || Outside(far, center, radius));
}
