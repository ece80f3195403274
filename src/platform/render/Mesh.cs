using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>The arrays of a mesh, as flags: what changed, so an upload can leave the rest alone.</summary>
[Flags]
public enum MeshParts { None = 0, Vertices = 1, Normals = 2, UV = 4, Colors = 8, Triangles = 16, All = 31 }

/// <summary>Triangles with per-vertex data. Front faces wind clockwise seen from outside, so in this
/// left-handed space Cross(b - a, c - a) points out of the surface. Assigning an array, or MarkModified after
/// editing one in place, bumps <see cref="version"/> so the backend uploads it again.</summary>
public sealed partial class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private int boundsVersion = -1;
    private Vector3 _boundsMin, _boundsMax;

    public int version { get; private set; }
    private static int lastKey;
    /// <summary>Given when the mesh is made: the draw order groups draws of one mesh by it.</summary>
    public int drawKey { get; } = Interlocked.Increment(ref lastKey);
    /// <summary>Set by the window backend: its own handle of the uploaded copy.</summary>
    public object? gpuHandle;

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkModified(MeshParts.Vertices); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkModified(MeshParts.Normals); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkModified(MeshParts.UV); } }
    public Color[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); MarkModified(MeshParts.Colors); } }
    public int[] triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); MarkModified(MeshParts.Triangles); } }
    public int vertexCount => _vertices.Length;

    // per part, the version at which it last changed
    private int vVersion, nVersion, uvVersion, cVersion, tVersion;

    public void MarkModified() => MarkModified(MeshParts.All);

    /// <summary>After editing some arrays in place: only those are uploaded again.</summary>
    public void MarkModified(MeshParts parts)
    {
        version++;
        if ((parts & MeshParts.Vertices) != 0) vVersion = version;
        if ((parts & MeshParts.Normals) != 0) nVersion = version;
        if ((parts & MeshParts.UV) != 0) uvVersion = version;
        if ((parts & MeshParts.Colors) != 0) cVersion = version;
        if ((parts & MeshParts.Triangles) != 0) tVersion = version;
    }

    /// <summary>The parts changed after <paramref name="seen"/> (a <see cref="version"/> read earlier; below 0: all).</summary>
    public MeshParts ChangedSince(int seen)
    {
        if (seen < 0 || seen > version) return MeshParts.All;
        var p = MeshParts.None;
        if (vVersion > seen) p |= MeshParts.Vertices;
        if (nVersion > seen) p |= MeshParts.Normals;
        if (uvVersion > seen) p |= MeshParts.UV;
        if (cVersion > seen) p |= MeshParts.Colors;
        if (tVersion > seen) p |= MeshParts.Triangles;
        return p;
    }

    /// <summary>Sets the box <see cref="bounds"/> reports until the mesh next changes: a deformer that knows a box around
    /// its result gives it here, so drawing culls by it without walking the vertices.</summary>
    public void SetBounds(Vector3 min, Vector3 max)
    {
        _boundsMin = min; _boundsMax = max; boundsVersion = version;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>(); _triangles = Array.Empty<int>(); MarkModified(MeshParts.All);
    }

    /// <summary>Axis-aligned box around the vertices, in mesh space.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (boundsVersion != version)
            {
                boundsVersion = version;
                if (_vertices.Length == 0) { _boundsMin = _boundsMax = Vector3.Zero; }
                else
                {
                    var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
                    foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
                    _boundsMin = mn; _boundsMax = mx;
                }
            }
            return (_boundsMin, _boundsMax);
        }
    }

    /// <summary>Smooth normals from the triangles, weighted by face area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public Mesh Copy()
    {
        return new Mesh
        {
            name = name, _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(), _triangles = (int[])_triangles.Clone(),
        };
    }

    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>The engine's shared copy of a primitive; do not edit it (Copy() first).</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m)) shared[type] = m = CreatePrimitive(type);
            return m;
        }
    }

    /// <summary>A new mesh of a primitive: unit cube, sphere of diameter 1, capsule and cylinder 2 high and 1 wide,
    /// a 10 by 10 plane facing up, a unit quad facing -Z.</summary>
    public static Mesh CreatePrimitive(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube: Cube(b); break;
            case PrimitiveType.Sphere: Revolve(b, SphereProfile(0.5f, 16, 0f), 24); break;
            case PrimitiveType.Capsule: Revolve(b, CapsuleProfile(), 24); break;
            case PrimitiveType.Cylinder: Cylinder(b); break;
            case PrimitiveType.Plane: Plane(b); break;
            case PrimitiveType.Quad:
                b.Quad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), -Vector3.UnitZ,
                    new(0, 0), new(1, 0), new(1, 1), new(0, 1));
                break;
        }
        var m = b.ToMesh();
        m.name = type.ToString();
        return m;
    }

    private static void Cube(Builder b)
    {
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            // normal, then right and up as seen from outside
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f; var hu = u * 0.5f; var hv = v * 0.5f;
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
    }

    private static void Plane(Builder b)
    {
        const int n = 10;
        int start = b.pos.Count;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                b.Vertex(new(x - 5f, 0, z - 5f), Vector3.UnitY, new(x / (float)n, z / (float)n));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = start + z * (n + 1) + x;
                b.Tri(i, i + 1, i + n + 2); b.Tri(i, i + n + 2, i + n + 1);
            }
    }

    private static void Cylinder(Builder b)
    {
        const int seg = 24;
        Revolve(b, new List<(float r, float y, Vector2 n, float v)> { (0.5f, 1f, new(1, 0), 1f), (0.5f, -1f, new(1, 0), 0f) }, seg);
        foreach (var (y, ny) in new[] { (1f, 1f), (-1f, -1f) })
        {
            int centre = b.Vertex(new(0, y, 0), new(0, ny, 0), new(0.5f, 0.5f));
            int first = b.pos.Count;
            for (int j = 0; j <= seg; j++)
            {
                float a = j / (float)seg * MathF.Tau;
                b.Vertex(new(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)), new(0, ny, 0), new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int j = 0; j < seg; j++) b.Tri(centre, first + j, first + j + 1);
        }
    }

    // profile points from top to bottom: radius, height, normal in (radial, up), texture v
    private static List<(float r, float y, Vector2 n, float v)> SphereProfile(float radius, int rings, float halfGap)
    {
        var list = new List<(float, float, Vector2, float)>();
        for (int i = 0; i <= rings; i++)
        {
            float t = i / (float)rings * MathF.PI;
            float s = MathF.Sin(t), c = MathF.Cos(t);
            list.Add((radius * s, radius * c, new Vector2(s, c), 1f - i / (float)rings));
        }
        return list;
    }

    private static List<(float r, float y, Vector2 n, float v)> CapsuleProfile()
    {
        const int half = 8;
        var list = new List<(float r, float y, Vector2 n, float v)>();
        for (int i = 0; i <= half; i++)
        {
            float t = i / (float)half * MathF.PI / 2f;
            float s = MathF.Sin(t), c = MathF.Cos(t);
            float y = 0.5f + 0.5f * c;
            list.Add((0.5f * s, y, new Vector2(s, c), (y + 1f) / 2f));
        }
        for (int i = 0; i <= half; i++)
        {
            float t = MathF.PI / 2f + i / (float)half * MathF.PI / 2f;
            float s = MathF.Sin(t), c = MathF.Cos(t);
            float y = -0.5f + 0.5f * c;
            list.Add((0.5f * s, y, new Vector2(s, c), (y + 1f) / 2f));
        }
        return list;
    }

    private static void Revolve(Builder b, List<(float r, float y, Vector2 n, float v)> profile, int seg)
    {
        int start = b.pos.Count;
        foreach (var (r, y, n, v) in profile)
            for (int j = 0; j <= seg; j++)
            {
                float a = j / (float)seg * MathF.Tau;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                b.Vertex(new(r * ca, y, r * sa), Vector3.Normalize(new(n.X * ca, n.Y, n.X * sa)), new(j / (float)seg, v));
            }
        for (int k = 0; k + 1 < profile.Count; k++)
            for (int j = 0; j < seg; j++)
            {
                int i0 = start + k * (seg + 1) + j, i1 = i0 + seg + 1;
                b.Tri(i0, i0 + 1, i1 + 1); b.Tri(i0, i1 + 1, i1);
            }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> pos = new(), nor = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<int> tris = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { pos.Add(p); nor.Add(n); uvs.Add(uv); return pos.Count - 1; }

        /// <summary>Adds a triangle wound as a front face for its vertices' normals; slivers at poles are dropped.</summary>
        public void Tri(int a, int b, int c)
        {
            var cross = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (cross.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(cross, nor[a] + nor[b] + nor[c]) < 0) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
        {
            int a = Vertex(p0, n, t0), b = Vertex(p1, n, t1), c = Vertex(p2, n, t2), d = Vertex(p3, n, t3);
            Tri(a, b, c); Tri(a, c, d);
        }

        public Mesh ToMesh() => new() { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }
}
