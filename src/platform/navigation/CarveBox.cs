using System.Numerics;

namespace Engine;

/// <summary>A carving obstacle's box in the world: centre, three unit axes and half sizes.</summary>
internal readonly struct CarveBox(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
{
    public readonly Vector3 centre = centre, ax = ax, ay = ay, az = az, half = half;

    public static CarveBox Of(Matrix4x4 m, Vector3 localCentre, Vector3 size)
    {
        var c = Vector3.Transform(localCentre, m);
        var x = new Vector3(m.M11, m.M12, m.M13); var y = new Vector3(m.M21, m.M22, m.M23); var z = new Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        return new CarveBox(c, lx > 0 ? x / lx : Vector3.UnitX, ly > 0 ? y / ly : Vector3.UnitY, lz > 0 ? z / lz : Vector3.UnitZ,
            new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) * 0.5f);
    }

    /// <summary>The box grown on every side by the reach of a square of half side <paramref name="g"/> lying flat.</summary>
    public CarveBox Grown(float g) => new(centre, ax, ay, az, half + new Vector3(
        g * (MathF.Abs(ax.X) + MathF.Abs(ax.Z)), g * (MathF.Abs(ay.X) + MathF.Abs(ay.Z)), g * (MathF.Abs(az.X) + MathF.Abs(az.Z))));

    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var e = new Vector3(
                MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z,
                MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
                MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z);
            return (centre - e, centre + e);
        }
    }

    /// <summary>Whether the vertical segment from a floor point up by the agent's height passes through the box.</summary>
    public bool HitsColumn(Vector3 floor, float agentHeight)
    {
        float t0 = 0, t1 = agentHeight;
        return Slab(floor - centre, ax, half.X, ref t0, ref t1) && Slab(floor - centre, ay, half.Y, ref t0, ref t1) && Slab(floor - centre, az, half.Z, ref t0, ref t1);

        static bool Slab(Vector3 rel, Vector3 axis, float h, ref float a, ref float b)
        {
            float o = Vector3.Dot(rel, axis), d = axis.Y;
            if (MathF.Abs(d) < 1e-6f) return MathF.Abs(o) <= h;
            float u = (-h - o) / d, v = (h - o) / d;
            if (u > v) (u, v) = (v, u);
            a = MathF.Max(a, u); b = MathF.Min(b, v);
            return a <= b;
        }
    }
}
