/*
 * Generates ellipsoids and jointed tubes as rings of vertices in a Part, with bone weights on each
 * vertex. Both builders note the part's vertex count first, add rings of equal size, then have
 * Part.Grid join them with wrap on. The outward direction given with each vertex decides which way
 * its triangles face, so it must point away from the surface.
 */
using System.Numerics;

namespace ModelGen;

/// <summary>Up to four (bone, weight) pairs; normalised when written.</summary>
public struct Weights
{
    public int b0, b1, b2, b3;
    public float w0, w1, w2, w3;
    public static Weights One(int bone) => new() { b0 = bone, w0 = 1 };
    /// <summary>
    /// wb is the share of bone b: 0.3 gives a 0.7 and b 0.3.
    /// </summary>
    public static Weights Two(int a, int b, float wb) => new() { b0 = a, w0 = 1 - wb, b1 = b, w1 = wb };
}

public static class Shapes
{
    /// <summary>
    /// Eases from 0 to 1 with zero slope at both ends, so blends start and stop without a crease;
    /// 0.25 gives 0.156. Input outside 0 to 1 is clamped.
    /// </summary>
    private static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>A ellipsoid (with its own rotation), every vertex given by <paramref name="weigh"/>.</summary>
    public static void Ellipsoid(Part p, Vector3 centre, Vector3 radii, Quaternion rot, Func<Vector3, Weights> weigh, Vector4 color, int tag = 0,
        int rings = 14, int sides = 20, Func<float, float>? thetaMax = null)
    {
        int start = p.pos.Count;
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < sides; s++)
            {
                float phi = s / (float)sides * MathF.Tau;
                // theta runs from the +Y pole down to -Y. A thetaMax below pi stops the surface
                // early at that phi and leaves it open, which allows an uneven rim.
                float theta = r / (float)rings * (thetaMax?.Invoke(phi) ?? MathF.PI);
                var unit = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                var local = unit * radii;
                var w = centre + Vector3.Transform(local, rot);
                // A stretched surface's normal is the unit direction divided by the radii, not
                // multiplied, so no radius may be zero.
                var outDir = Vector3.Transform(new Vector3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z), rot);
                p.Vertex(w, outDir, weigh(w), color, tag);
            }
        p.Grid(start, rings + 1, sides, true);
    }

    /// <summary>A rounded tube through joints with a radius at each; segment k belongs to bones[k], and weights blend
    /// across each joint over <paramref name="blend"/> of the neighbouring segments. Ends are closed by half-domes.</summary>
    public static void Tube(Part p, Vector3[] pts, float[] radii, int[] bones, Vector4 color, int tag = 0, float blend = 0.35f,
        int ringsPerSeg = 8, int sides = 18, float squashZ = 1f, bool capStart = true, bool capEnd = true)
    {
        // n is the number of segments: radii needs n + 1 entries and bones needs n. Neighbouring
        // points must differ, or their direction becomes NaN.
        int n = pts.Length - 1;
        var dirs = new Vector3[pts.Length];
        for (int i = 0; i <= n; i++)
        {
            var d = Vector3.Zero;
            if (i > 0) d += Vector3.Normalize(pts[i] - pts[i - 1]);
            if (i < n) d += Vector3.Normalize(pts[i + 1] - pts[i]);
            // An inner joint takes the average of its two segment directions, so the ring there
            // halves the bend.
            dirs[i] = Vector3.Normalize(d);
        }
        var rings = new List<(Vector3 c, Vector3 dir, float r, Weights w)>();
        // start dome
        const int dome = 5;
        if (capStart)
            for (int k = 0; k < dome; k++)
            {
                // a falls from 90 degrees at the tip to 18. The 0 degree ring is left out because
                // the first segment begins with it.
                float a = (1 - k / (float)dome) * MathF.PI / 2;
                rings.Add((pts[0] - dirs[0] * radii[0] * MathF.Sin(a), dirs[0], radii[0] * MathF.Cos(a), Weights.One(bones[0])));
            }
        for (int k = 0; k < n; k++)
            for (int j = 0; j < ringsPerSeg; j++)
            {
                // The previous segment already ended with a ring at this joint. ringsPerSeg must
                // be at least 2, as u divides by one less.
                if (k > 0 && j == 0) continue;
                float u = j / (float)(ringsPerSeg - 1);
                var c = Vector3.Lerp(pts[k], pts[k + 1], u);
                var dir = Vector3.Normalize(Vector3.Lerp(dirs[k], dirs[k + 1], u));
                float r = radii[k] + (radii[k + 1] - radii[k]) * Smooth(u);
                var w = Weights.One(bones[k]);
                // Both sides reach an even split at the joint, so the weights meet without a jump.
                // With blend 0.35, u = 1/7 gives the previous bone 0.32 and this one 0.68.
                if (k > 0 && u < blend) w = Weights.Two(bones[k], bones[k - 1], 0.5f * (1 - Smooth(u / blend)));
                else if (k < n - 1 && u > 1 - blend) w = Weights.Two(bones[k], bones[k + 1], 0.5f * Smooth((u - (1 - blend)) / blend));
                rings.Add((c, dir, r, w));
            }
        if (capEnd)
            for (int k = 1; k <= dome; k++)
            {
                float a = k / (float)dome * MathF.PI / 2;
                rings.Add((pts[n] + dirs[n] * radii[n] * MathF.Sin(a), dirs[n], radii[n] * MathF.Cos(a), Weights.One(bones[n - 1])));
            }
        int start = p.pos.Count;
        foreach (var (c, dir, r, w) in rings)
        {
            // The reference axis must not run nearly parallel to dir, or the cross product shrinks
            // towards zero; within about 26 degrees of Z, X is used instead.
            var refAxis = MathF.Abs(Vector3.Dot(dir, Vector3.UnitZ)) > 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            var right = Vector3.Normalize(Vector3.Cross(dir, refAxis));
            // fwd is the reference axis with its part along dir removed. For tubes that don't run
            // along Z it points to the front, so squashZ flattens their depth.
            var fwd = Vector3.Cross(right, dir);
            if (Vector3.Dot(fwd, Vector3.UnitZ) < 0 && refAxis == Vector3.UnitZ) { fwd = -fwd; right = -right; }
            for (int s = 0; s < sides; s++)
            {
                float a = s / (float)sides * MathF.Tau;
                var off = right * MathF.Cos(a) * r + fwd * MathF.Sin(a) * r * squashZ;
                // At a dome tip the offset is practically zero, so the outward direction comes
                // from the axis: backwards at the start, forwards at the end.
                p.Vertex(c + off, off.LengthSquared() > 1e-12f ? off : dir * (Vector3.Dot(c - pts[0], dir) > 0 ? 1 : -1), w, color, tag);
            }
        }
        p.Grid(start, rings.Count, sides, true);
        // the domes' tip rings collapse to a point; their triangles are dropped as slivers
    }
}
