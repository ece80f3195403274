/*
 * Converts vectors and quaternions between System.Numerics and Jitter component by component, and
 * offers the scale and finiteness checks used around them.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The scale of a transform as the lengths of its world matrix's axes.</summary>
    public static Vector3 LossyScale(Transform t)
    {
        // Lengths lose the sign, so an unrotated scale of (-2, 1, 1) comes back as (2, 1, 1).
        var m = t.localToWorld;
        return new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
