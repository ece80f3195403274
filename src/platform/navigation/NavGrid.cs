using System.Numerics;

namespace Engine;

/// <summary>Build settings of one walkable field.</summary>
public readonly record struct NavBuildSettings(float agentRadius, float agentHeight, float stepHeight, float maxSlope, float cellSize, int tileSize);

/// <summary>A walkable field on a fine grid: each cell column holds up to <see cref="MaxLayers"/> walkable surfaces (floors
/// stacked above each other), each a node. Nodes of neighbouring cells are joined when their heights differ by at most the
/// step height. The static part (which surfaces exist, with headroom and slope) is made once from the colliders; the
/// walkable flags are made per tile from it, eroded by the agent radius around edges and carving obstacles, so switching
/// an obstacle rebuilds only the tiles it touches.</summary>
internal sealed partial class NavGrid
{
    public const int MaxLayers = 4;
    // the eight directions, the four straight ones first
    internal static readonly int[] DX = { 1, 0, -1, 0, 1, -1, -1, 1 };
    internal static readonly int[] DZ = { 0, 1, 0, -1, 1, 1, -1, -1 };

    public readonly NavBuildSettings settings;
    public readonly float cell;
    public readonly float originX, originZ;
    public readonly int width, depth;
    public readonly int tileCells, tilesX, tilesZ;
    /// <summary>Per cell: how many surfaces it has.</summary>
    public readonly byte[] layers;
    /// <summary>Per node (cell * MaxLayers + layer): the surface height at the cell centre and its normal.</summary>
    public readonly float[] height;
    public readonly Vector3[] normal;
    /// <summary>Per node: walkable after erosion and carving.</summary>
    public readonly bool[] walk;
    /// <summary>Per node: which connected piece of the walkable field it lies in (0 = none).</summary>
    public readonly int[] island;
    /// <summary>Bumped by every rebuild; agents repath when it changes.</summary>
    public int version;
    /// <summary>Tiles built since the field was made (the first build counts them all).</summary>
    public int tilesBuilt;
    public int TileCount => tilesX * tilesZ;
    public int NodeCount => width * depth * MaxLayers;

    private readonly int border;
    private readonly float stepHeight;

    public NavGrid(NavBuildSettings s, float minX, float minZ, float maxX, float maxZ)
    {
        settings = s;
        cell = s.cellSize;
        stepHeight = s.stepHeight;
        originX = minX; originZ = minZ;
        width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
        tileCells = Math.Max(4, s.tileSize);
        tilesX = (width + tileCells - 1) / tileCells;
        tilesZ = (depth + tileCells - 1) / tileCells;
        layers = new byte[width * depth];
        height = new float[NodeCount];
        normal = new Vector3[NodeCount];
        walk = new bool[NodeCount];
        island = new int[NodeCount];
        border = (int)MathF.Ceiling(s.agentRadius / cell) + 2;
        InitQueries();
    }

    // ---------------- cells and nodes ----------------

    public int CellX(float x) => (int)MathF.Floor((x - originX) / cell);
    public int CellZ(float z) => (int)MathF.Floor((z - originZ) / cell);
    public bool InGrid(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth;
    public float CentreX(int x) => originX + (x + 0.5f) * cell;
    public float CentreZ(int z) => originZ + (z + 0.5f) * cell;
    public static int CellOf(int node) => node / MaxLayers;
    public Vector3 Centre(int node)
    {
        int c = node / MaxLayers;
        return new Vector3(CentreX(c % width), height[node], CentreZ(c / width));
    }

    /// <summary>The surface height of a node's plane at a point of its cell (exact on flat and evenly sloped floors).</summary>
    public float HeightAt(int node, float x, float z)
    {
        int c = node / MaxLayers;
        var n = normal[node];
        float dx = x - CentreX(c % width), dz = z - CentreZ(c / width);
        return n.Y > 0.01f ? height[node] - (n.X * dx + n.Z * dz) / n.Y : height[node];
    }

    /// <summary>The node of the neighbouring cell in direction <paramref name="dir"/> that a walker steps onto from
    /// <paramref name="node"/> (the nearest surface within the step height), or -1. Walkable flags are not looked at.</summary>
    public int Neighbour(int node, int dir)
    {
        int c = node / MaxLayers;
        int x = c % width + DX[dir], z = c / width + DZ[dir];
        if (!InGrid(x, z)) return -1;
        return StepOnto(height[node], x, z);
    }

    public int StepOnto(float from, int x, int z)
    {
        int nc = z * width + x;
        int best = -1; float bestDy = stepHeight + 1e-4f;
        for (int l = 0; l < layers[nc]; l++)
        {
            int m = nc * MaxLayers + l;
            float dy = MathF.Abs(height[m] - from);
            if (dy <= bestDy) { bestDy = dy; best = m; }
        }
        return best;
    }

    /// <summary>The walkable neighbour in a direction; diagonals need both straight neighbours walkable (no corner cutting).</summary>
    public int WalkNeighbour(int node, int dir)
    {
        int m = Neighbour(node, dir);
        if (m < 0 || !walk[m]) return -1;
        if (dir >= 4)
        {
            int a = Neighbour(node, DiagonalSide(dir, 0)), b = Neighbour(node, DiagonalSide(dir, 1));
            if (a < 0 || b < 0 || !walk[a] || !walk[b]) return -1;
        }
        return m;
    }

    /// <summary>The two straight directions a diagonal is made of.</summary>
    public static int DiagonalSide(int dir, int which) => dir switch
    {
        4 => which == 0 ? 0 : 1,
        5 => which == 0 ? 2 : 1,
        6 => which == 0 ? 2 : 3,
        _ => which == 0 ? 0 : 3,
    };

    /// <summary>The walkable node whose surface a point stands on: in the point's cell, the surface nearest in height
    /// within <paramref name="below"/> under it and <paramref name="above"/> over it; -1 if none.</summary>
    public int NodeAt(Vector3 p, float below, float above, bool walkableOnly = true)
    {
        int x = CellX(p.X), z = CellZ(p.Z);
        if (!InGrid(x, z)) return -1;
        int c = z * width + x, best = -1;
        float bestDy = float.MaxValue;
        for (int l = 0; l < layers[c]; l++)
        {
            int n = c * MaxLayers + l;
            if (walkableOnly && !walk[n]) continue;
            float dy = p.Y - HeightAt(n, p.X, p.Z);
            if (dy < -above || dy > below) continue;
            if (MathF.Abs(dy) < bestDy) { bestDy = MathF.Abs(dy); best = n; }
        }
        return best;
    }

    // ---------------- the static surfaces ----------------

    /// <summary>Solid of one cell column: from lo to hi; the normal of its top face.</summary>
    internal struct Span { public int cell; public float lo, hi; public Vector3 top; }

    /// <summary>Makes the surfaces from the solid spans: the top of a span is a floor where its face is not too steep and
    /// the next solid above leaves the agent's height free.</summary>
    public void SetSpans(List<Span> spans)
    {
        spans.Sort(static (a, b) => a.cell != b.cell ? a.cell.CompareTo(b.cell) : a.lo.CompareTo(b.lo));
        float minUp = MathF.Cos(settings.maxSlope * MathF.PI / 180f) - 1e-4f;
        Array.Clear(layers);
        int i = 0;
        Span[] merged = new Span[64];
        while (i < spans.Count)
        {
            int c = spans[i].cell, m = 0;
            for (; i < spans.Count && spans[i].cell == c; i++)
            {
                var s = spans[i];
                // solids that touch or overlap are one (a wall standing on the floor closes the floor under it)
                if (m > 0 && s.lo <= merged[m - 1].hi + 0.01f)
                {
                    if (s.hi > merged[m - 1].hi) { merged[m - 1].hi = s.hi; merged[m - 1].top = s.top; }
                }
                else
                {
                    if (m == merged.Length) Array.Resize(ref merged, m * 2);
                    merged[m++] = s;
                }
            }
            int count = 0;
            for (int k = 0; k < m && count < MaxLayers; k++)
            {
                float free = k + 1 < m ? merged[k + 1].lo - merged[k].hi : float.PositiveInfinity;
                if (free < settings.agentHeight || merged[k].top.Y < minUp) continue;
                int n = c * MaxLayers + count++;
                height[n] = merged[k].hi;
                normal[n] = merged[k].top;
            }
            layers[c] = (byte)count;
        }
    }

    // ---------------- tiles ----------------

    private float[] dist = Array.Empty<float>();
    private bool[] blocked = Array.Empty<bool>();

    /// <summary>Makes the walkable flags of one tile: surfaces not carved, at least the agent radius from an edge of the
    /// field or from a carved cell. The erosion looks at a border of cells around the tile, so tiles agree at their seams.</summary>
    public void BuildTile(int tx, int tz, IReadOnlyList<CarveBox> carves)
    {
        tilesBuilt++;
        int x0 = tx * tileCells, z0 = tz * tileCells;
        int x1 = Math.Min(width, x0 + tileCells), z1 = Math.Min(depth, z0 + tileCells);
        int bx0 = Math.Max(0, x0 - border), bz0 = Math.Max(0, z0 - border);
        int bx1 = Math.Min(width, x1 + border), bz1 = Math.Min(depth, z1 + border);
        int rw = bx1 - bx0, rd = bz1 - bz0, rn = rw * rd * MaxLayers;
        if (dist.Length < rn) { dist = new float[rn]; blocked = new bool[rn]; }

        // carved surfaces: the agent's column there meets an obstacle's box
        for (int z = bz0; z < bz1; z++)
            for (int x = bx0; x < bx1; x++)
            {
                int c = z * width + x;
                for (int l = 0; l < layers[c]; l++)
                {
                    int n = c * MaxLayers + l, r = Local(n);
                    blocked[r] = Carved(n, carves);
                }
            }

        // distance to the nearest edge, in cells: an edge lies half a cell beyond a node whose neighbour is missing
        for (int z = bz0; z < bz1; z++)
            for (int x = bx0; x < bx1; x++)
            {
                int c = z * width + x;
                for (int l = 0; l < layers[c]; l++)
                {
                    int n = c * MaxLayers + l, r = Local(n);
                    float d = float.PositiveInfinity;
                    if (blocked[r]) d = 0;
                    else
                        for (int dir = 0; dir < 8; dir++)
                        {
                            int m = Neighbour(n, dir);
                            if (m >= 0 && (!InRegion(m) || !blocked[Local(m)])) continue;
                            d = MathF.Min(d, dir < 4 ? 0.5f : 0.7071f);
                        }
                    dist[r] = d;
                }
            }
        // two chamfer sweeps over the region (forward: from west and south; backward: from east and north)
        for (int pass = 0; pass < 2; pass++)
        {
            int zs = pass == 0 ? bz0 : bz1 - 1, ze = pass == 0 ? bz1 : bz0 - 1, step = pass == 0 ? 1 : -1;
            int xs = pass == 0 ? bx0 : bx1 - 1, xe = pass == 0 ? bx1 : bx0 - 1;
            for (int z = zs; z != ze; z += step)
                for (int x = xs; x != xe; x += step)
                {
                    int c = z * width + x;
                    for (int l = 0; l < layers[c]; l++)
                    {
                        int n = c * MaxLayers + l, r = Local(n);
                        float d = dist[r];
                        if (d == 0) continue;
                        for (int dir = 0; dir < 8; dir++)
                        {
                            // only the neighbours this sweep has already passed
                            if (!(DZ[dir] * step < 0 || (DZ[dir] == 0 && DX[dir] * step < 0))) continue;
                            int m = Neighbour(n, dir);
                            if (m < 0 || !InRegion(m)) continue;
                            float dm = dist[Local(m)] + (dir < 4 ? 1f : 1.41421f);
                            if (dm < d) d = dm;
                        }
                        dist[r] = d;
                    }
                }
        }
        float need = settings.agentRadius / cell - 1e-3f;
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                int c = z * width + x;
                for (int l = 0; l < MaxLayers; l++)
                {
                    int n = c * MaxLayers + l;
                    walk[n] = l < layers[c] && dist[Local(n)] >= need;
                }
            }

        int Local(int node)
        {
            int c = node / MaxLayers;
            return (((c / width) - bz0) * rw + (c % width - bx0)) * MaxLayers + node % MaxLayers;
        }
        bool InRegion(int node)
        {
            int c = node / MaxLayers, x = c % width, z = c / width;
            return x >= bx0 && x < bx1 && z >= bz0 && z < bz1;
        }
    }

    private bool Carved(int node, IReadOnlyList<CarveBox> carves)
    {
        if (carves.Count == 0) return false;
        var p = Centre(node);
        for (int i = 0; i < carves.Count; i++)
            if (carves[i].HitsColumn(p, settings.agentHeight)) return true;
        return false;
    }

    /// <summary>The tiles whose walkable flags a box in the world can change (its footprint, the erosion around it).</summary>
    public (int tx0, int tz0, int tx1, int tz1) TilesTouching(Vector3 min, Vector3 max)
    {
        float pad = settings.agentRadius + cell;
        int x0 = Math.Clamp(CellX(min.X - pad), 0, width - 1), x1 = Math.Clamp(CellX(max.X + pad), 0, width - 1);
        int z0 = Math.Clamp(CellZ(min.Z - pad), 0, depth - 1), z1 = Math.Clamp(CellZ(max.Z + pad), 0, depth - 1);
        return (x0 / tileCells, z0 / tileCells, x1 / tileCells, z1 / tileCells);
    }

    private bool[] dirtyTile = Array.Empty<bool>();
    private bool anyDirty;
    public bool HasDirtyTiles => anyDirty;

    /// <summary>Marks the tiles a box can change for the next <see cref="Flush"/>.</summary>
    public void MarkTiles(Vector3 min, Vector3 max)
    {
        if (dirtyTile.Length != TileCount) dirtyTile = new bool[TileCount];
        var (tx0, tz0, tx1, tz1) = TilesTouching(min, max);
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++) { dirtyTile[tz * tilesX + tx] = true; anyDirty = true; }
    }

    /// <summary>Builds every tile (the first build).</summary>
    public void BuildAll(IReadOnlyList<CarveBox> carves)
    {
        for (int tz = 0; tz < tilesZ; tz++)
            for (int tx = 0; tx < tilesX; tx++) BuildTile(tx, tz, carves);
        if (dirtyTile.Length == TileCount) Array.Clear(dirtyTile);
        anyDirty = false;
        Label();
    }

    /// <summary>Builds the marked tiles again; returns how many.</summary>
    public int Flush(IReadOnlyList<CarveBox> carves)
    {
        if (!anyDirty) return 0;
        anyDirty = false;
        int n = 0;
        for (int i = 0; i < dirtyTile.Length; i++)
        {
            if (!dirtyTile[i]) continue;
            dirtyTile[i] = false;
            BuildTile(i % tilesX, i / tilesX, carves);
            n++;
        }
        Label();
        return n;
    }

    /// <summary>Numbers the connected pieces of the walkable field, so a path to an island is known impossible at once.</summary>
    public void Label()
    {
        Array.Clear(island);
        int next = 0;
        for (int s = 0; s < walk.Length; s++)
        {
            if (!walk[s] || island[s] != 0) continue;
            next++;
            int top = 0;
            stack[top++] = s; island[s] = next;
            while (top > 0)
            {
                int n = stack[--top];
                for (int dir = 0; dir < 4; dir++)
                {
                    int m = Neighbour(n, dir);
                    if (m < 0 || !walk[m] || island[m] != 0) continue;
                    island[m] = next;
                    stack[top++] = m;
                }
            }
        }
        version++;
    }
}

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
