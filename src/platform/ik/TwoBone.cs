using System.Numerics;

namespace Engine;

/// <summary>The analytic two-bone solve (upper bone, lower bone, end) shared by the arm, full-body and finger solvers.</summary>
public static class TwoBone
{
    /// <summary>Bends the chain so its end reaches <paramref name="target"/> (blended from where it is by
    /// <paramref name="positionWeight"/>); out of reach, the chain points straight at it. The bend stays in the plane of
    /// <paramref name="bendHint"/> (a world point the middle joint leans toward), else in the chain's present plane, else
    /// toward <paramref name="fallbackBend"/>. The end then turns toward <paramref name="targetRotation"/> by
    /// <paramref name="rotationWeight"/>.</summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, float positionWeight,
        Quaternion targetRotation, float rotationWeight, Vector3? bendHint, Vector3 fallbackBend)
    {
        positionWeight = Weight(positionWeight);
        rotationWeight = Weight(rotationWeight);
        if (positionWeight > 0 && IsFinite(target))
        {
            var a = upper.position;
            var b = lower.position;
            var c = end.position;
            var t = Vector3.Lerp(c, target, positionWeight);
            float lab = (b - a).Length(), lbc = (c - b).Length();
            var toT = t - a;
            float d = toT.Length();
            if (d > 1e-6f && lab > 1e-6f && lbc > 1e-6f)
            {
                var dir = toT / d;
                float reach = Math.Clamp(d, MathF.Abs(lab - lbc) + 1e-5f, lab + lbc);
                var pole = (bendHint is { } h && IsFinite(h) ? h : b) - a;
                var bend = pole - dir * Vector3.Dot(pole, dir);
                if (bend.LengthSquared() < 1e-10f) bend = fallbackBend - dir * Vector3.Dot(fallbackBend, dir);
                if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(dir);
                bend = Vector3.Normalize(bend);
                float cos = Math.Clamp((lab * lab + reach * reach - lbc * lbc) / (2 * lab * reach), -1f, 1f);
                float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                var elbow = a + dir * (lab * cos) + bend * (lab * sin);
                upper.rotation = FromTo(b - a, elbow - a) * upper.rotation;
                var b1 = lower.position;
                lower.rotation = FromTo(end.position - b1, a + dir * reach - b1) * lower.rotation;
            }
        }
        if (rotationWeight > 0 && IsFinite(targetRotation))
            end.rotation = Quaternion.Slerp(end.rotation, Quaternion.Normalize(targetRotation), rotationWeight);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Perpendicular(from), MathF.PI);
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1 + dot));
    }

    /// <summary>Turns direction <paramref name="from"/> toward <paramref name="to"/> by a share of the angle between them.</summary>
    public static Vector3 TurnToward(Vector3 from, Vector3 to, float share) =>
        Vector3.Transform(Vector3.Normalize(from), Quaternion.Slerp(Quaternion.Identity, FromTo(from, to), share));

    public static float Angle(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
    }

    internal static float Weight(float w) => float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    private static Vector3 Perpendicular(Vector3 v)
    {
        var p = Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        return Vector3.Normalize(p);
    }
}
