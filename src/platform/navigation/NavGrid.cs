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
    /// <summary>Per node: the neighbours a walker steps onto (bit per direction), and for each the surface index in
    /// that cell (two bits per direction from bit 8). Made once from the surfaces.</summary>
    private readonly int[] adj;
    /// <summary>Per node: the directions that lead to a walkable node (diagonals only with both sides walkable).</summary>
    private readonly byte[] open;
    /// <summary>Per node: its piece of walkable field inside its tile (0 = not walkable); pieces of neighbouring tiles that
    /// touch are joined in <see cref="uf"/>, so <see cref="IslandOf"/> names the connected piece of the whole field.</summary>
    private readonly int[] comp;
    private readonly int[] uf;
    private readonly int[] tileComps;
    private readonly int stride;
    private readonly int[] offset = new int[8];
    // each cell's coordinates, so hot loops need no division by the width
    internal readonly int[] cellX, cellZ;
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
        adj = new int[NodeCount];
        open = new byte[NodeCount];
        comp = new int[NodeCount];
        stride = tileCells * tileCells * MaxLayers + 1;
        tileComps = new int[tilesX * tilesZ];
        uf = new int[tilesX * tilesZ * stride];
        for (int d = 0; d < 8; d++) offset[d] = DX[d] + DZ[d] * width;
        cellX = new int[width * depth]; cellZ = new int[width * depth];
        for (int c = 0; c < cellX.Length; c++) { cellX[c] = c % width; cellZ[c] = c / width; }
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
        return new Vector3(CentreX(cellX[c]), height[node], CentreZ(cellZ[c]));
    }

    /// <summary>The surface height of a node's plane at a point of its cell (exact on flat and evenly sloped floors).</summary>
    public float HeightAt(int node, float x, float z)
    {
        int c = node / MaxLayers;
        var n = normal[node];
        float dx = x - CentreX(cellX[c]), dz = z - CentreZ(cellZ[c]);
        return n.Y > 0.01f ? height[node] - (n.X * dx + n.Z * dz) / n.Y : height[node];
    }

    /// <summary>The node of the neighbouring cell in direction <paramref name="dir"/> that a walker steps onto from
    /// <paramref name="node"/> (the nearest surface within the step height), or -1. Walkable flags are not looked at.</summary>
    public int Neighbour(int node, int dir)
    {
        int a = adj[node];
        if ((a & (1 << dir)) == 0) return -1;
        return (node / MaxLayers + offset[dir]) * MaxLayers + ((a >> (8 + 2 * dir)) & 3);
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
        if ((open[node] & (1 << dir)) == 0) return -1;
        return (node / MaxLayers + offset[dir]) * MaxLayers + ((adj[node] >> (8 + 2 * dir)) & 3);
    }

    /// <summary>The same, worked out from the walkable flags (to make <see cref="open"/>).</summary>
    private bool Opens(int node, int dir)
    {
        if (!walk[node]) return false;
        int m = Neighbour(node, dir);
        if (m < 0 || !walk[m]) return false;
        if (dir < 4) return true;
        int a = Neighbour(node, DiagonalSide(dir, 0)), b = Neighbour(node, DiagonalSide(dir, 1));
        return a >= 0 && b >= 0 && walk[a] && walk[b];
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
        // who steps onto whom, once: the surfaces do not change after this
        Array.Clear(adj);
        for (int c = 0; c < layers.Length; c++)
        {
            int x = c % width, z = c / width;
            for (int l = 0; l < layers[c]; l++)
            {
                int n = c * MaxLayers + l, a = 0;
                for (int dir = 0; dir < 8; dir++)
                {
                    int nx = x + DX[dir], nz = z + DZ[dir];
                    if (!InGrid(nx, nz)) continue;
                    int m = StepOnto(height[n], nx, nz);
                    if (m < 0) continue;
                    a |= 1 << dir | (m % MaxLayers) << (8 + 2 * dir);
                }
                adj[n] = a;
            }
        }
    }

    // ---------------- tiles ----------------

    private float[] dist = Array.Empty<float>();
    private bool[] blocked = Array.Empty<bool>();
    /// <summary>Per node: the distance to the field's own edges with no obstacle carved; known after the first build.</summary>
    private float[] staticDist = Array.Empty<float>();
    private bool haveStatic;

    /// <summary>Makes the walkable flags of one tile: surfaces not carved, at least the agent radius from an edge of the
    /// field or from a carved cell. The erosion looks at a border of cells around the tile, so tiles agree at their seams.
    /// Cells are walked by their coordinates: divisions by the width would be most of the cost.</summary>
    public void BuildTile(int tx, int tz, IReadOnlyList<CarveBox> carves)
    {
        tilesBuilt++;
        int x0 = tx * tileCells, z0 = tz * tileCells;
        int x1 = Math.Min(width, x0 + tileCells), z1 = Math.Min(depth, z0 + tileCells);
        int bx0 = Math.Max(0, x0 - border), bz0 = Math.Max(0, z0 - border);
        int bx1 = Math.Min(width, x1 + border), bz1 = Math.Min(depth, z1 + border);
        int rw = bx1 - bx0, rd = bz1 - bz0, rn = rw * rd * MaxLayers;
        if (dist.Length < rn) { dist = new float[rn]; blocked = new bool[rn]; }
        int carveCount = carves.Count;
        float agentHeight = settings.agentHeight;

        // carved surfaces: the agent's column there meets an obstacle's box
        int cx0 = int.MaxValue, cz0 = int.MaxValue, cx1 = int.MinValue, cz1 = int.MinValue;
        for (int z = bz0; z < bz1; z++)
            for (int x = bx0; x < bx1; x++)
            {
                int c = z * width + x, r = ((z - bz0) * rw + (x - bx0)) * MaxLayers;
                for (int l = 0; l < layers[c]; l++)
                {
                    bool cut = false;
                    if (carveCount > 0)
                    {
                        var p = new Vector3(CentreX(x), height[c * MaxLayers + l], CentreZ(z));
                        for (int i = 0; i < carveCount && !cut; i++) cut = carves[i].HitsColumn(p, agentHeight);
                    }
                    blocked[r + l] = cut;
                    if (cut) { cx0 = Math.Min(cx0, x); cz0 = Math.Min(cz0, z); cx1 = Math.Max(cx1, x + 1); cz1 = Math.Max(cz1, z + 1); }
                }
            }
        float need = settings.agentRadius / cell - 1e-3f;
        bool carved = cx0 <= cx1;
        // later builds know the distances to the field's own edges: only those to carved cells, near them, are new
        int reach = (int)MathF.Ceiling(need) + 1;
        int ex0 = Math.Max(bx0, cx0 - reach), ez0 = Math.Max(bz0, cz0 - reach), ex1 = Math.Min(bx1, cx1 + reach), ez1 = Math.Min(bz1, cz1 + reach);
        if (!haveStatic) Erode(bx0, bz0, bx1, bz1, bx0, bz0, rw);
        else if (carved) Erode(ex0, ez0, ex1, ez1, bx0, bz0, rw);
        // the cells whose walkable flag changed
        int wx0 = int.MaxValue, wz0 = int.MaxValue, wx1 = int.MinValue, wz1 = int.MinValue;
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                int c = z * width + x, r = ((z - bz0) * rw + (x - bx0)) * MaxLayers;
                bool near = carved && x >= ex0 && x < ex1 && z >= ez0 && z < ez1;
                for (int l = 0; l < MaxLayers; l++)
                {
                    int n = c * MaxLayers + l;
                    if (l >= layers[c]) { walk[n] = false; continue; }
                    float d;
                    if (!haveStatic) { d = dist[r + l]; if (carveCount == 0) staticDist[n] = d; }
                    else d = near ? MathF.Min(staticDist[n], dist[r + l]) : staticDist[n];
                    bool now = d >= need;
                    if (now == walk[n]) continue;
                    walk[n] = now;
                    wx0 = Math.Min(wx0, x); wz0 = Math.Min(wz0, z); wx1 = Math.Max(wx1, x + 1); wz1 = Math.Max(wz1, z + 1);
                }
            }
        // nothing changed (an obstacle that moved within its cells): the ways and pieces stay as they are
        if (wx0 > wx1) return;
        // the ways out of the changed cells and of the ring around them, whose steps into them may have changed
        for (int z = Math.Max(0, wz0 - 1); z < Math.Min(depth, wz1 + 1); z++)
            for (int x = Math.Max(0, wx0 - 1); x < Math.Min(width, wx1 + 1); x++)
            {
                int c = z * width + x;
                for (int l = 0; l < layers[c]; l++)
                {
                    int n = c * MaxLayers + l, bits = 0;
                    if (walk[n])
                        for (int dir = 0; dir < 8; dir++) if (Opens(n, dir)) bits |= 1 << dir;
                    open[n] = (byte)bits;
                }
            }
        LabelTile(tx, tz, x0, z0, x1, z1);
    }

    /// <summary>The chamfer distance (in cells) of each node of the rectangle from the nearest edge or carved node, into
    /// <see cref="dist"/> (indexed over the tile's region from (bx0, bz0), <paramref name="rw"/> cells wide). Neighbours
    /// outside the rectangle are not looked at.</summary>
    private void Erode(int sx0, int sz0, int sx1, int sz1, int bx0, int bz0, int rw)
    {
        // distance to the nearest edge, in cells: an edge lies half a cell beyond a node whose neighbour is missing
        for (int z = sz0; z < sz1; z++)
            for (int x = sx0; x < sx1; x++)
            {
                int c = z * width + x, r = ((z - bz0) * rw + (x - bx0)) * MaxLayers;
                for (int l = 0; l < layers[c]; l++)
                {
                    float d = float.PositiveInfinity;
                    if (blocked[r + l]) d = 0;
                    else
                    {
                        int a = adj[c * MaxLayers + l];
                        for (int dir = 0; dir < 8; dir++)
                        {
                            bool missing = (a & (1 << dir)) == 0;
                            if (!missing)
                            {
                                int nx = x + DX[dir], nz = z + DZ[dir];
                                if (nx < sx0 || nx >= sx1 || nz < sz0 || nz >= sz1) continue;
                                missing = blocked[((nz - bz0) * rw + (nx - bx0)) * MaxLayers + ((a >> (8 + 2 * dir)) & 3)];
                            }
                            if (missing) d = MathF.Min(d, dir < 4 ? 0.5f : 0.7071f);
                        }
                    }
                    dist[r + l] = d;
                }
            }
        // two chamfer sweeps over the region (forward: from west and south; backward: from east and north)
        for (int pass = 0; pass < 2; pass++)
        {
            int step = pass == 0 ? 1 : -1;
            int zs = pass == 0 ? sz0 : sz1 - 1, ze = pass == 0 ? sz1 : sz0 - 1;
            int xs = pass == 0 ? sx0 : sx1 - 1, xe = pass == 0 ? sx1 : sx0 - 1;
            for (int z = zs; z != ze; z += step)
                for (int x = xs; x != xe; x += step)
                {
                    int c = z * width + x, r = ((z - bz0) * rw + (x - bx0)) * MaxLayers;
                    for (int l = 0; l < layers[c]; l++)
                    {
                        float d = dist[r + l];
                        if (d == 0) continue;
                        int a = adj[c * MaxLayers + l];
                        for (int dir = 0; dir < 8; dir++)
                        {
                            // only the neighbours this sweep has already passed
                            if (!(DZ[dir] * step < 0 || (DZ[dir] == 0 && DX[dir] * step < 0))) continue;
                            if ((a & (1 << dir)) == 0) continue;
                            int nx = x + DX[dir], nz = z + DZ[dir];
                            if (nx < sx0 || nx >= sx1 || nz < sz0 || nz >= sz1) continue;
                            float dm = dist[((nz - bz0) * rw + (nx - bx0)) * MaxLayers + ((a >> (8 + 2 * dir)) & 3)] + (dir < 4 ? 1f : 1.41421f);
                            if (dm < d) d = dm;
                        }
                        dist[r + l] = d;
                    }
                }
        }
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
        BuildStatic();
        Carve(carves);
    }

    /// <summary>The first half of the first build, without the obstacles: the distances to the field's own edges and the
    /// landmarks of the path search. Touches nothing but the grid, so it may run on another thread.</summary>
    public void BuildStatic()
    {
        staticDist = new float[NodeCount];
        haveStatic = false;
        for (int tz = 0; tz < tilesZ; tz++)
            for (int tx = 0; tx < tilesX; tx++) BuildTile(tx, tz, Array.Empty<CarveBox>());
        haveStatic = true;
        Connect();
        BuildLandmarks();
    }

    /// <summary>The second half of the first build: every tile again with the obstacles cut, when there are any.</summary>
    public void Carve(IReadOnlyList<CarveBox> carves)
    {
        if (carves.Count > 0)
        {
            tilesBuilt -= TileCount; // the pass that counts is the one with the obstacles
            for (int tz = 0; tz < tilesZ; tz++)
                for (int tx = 0; tx < tilesX; tx++) BuildTile(tx, tz, carves);
        }
        if (dirtyTile.Length == TileCount) Array.Clear(dirtyTile);
        anyDirty = false;
        Connect();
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
        Connect();
        return n;
    }

    /// <summary>Numbers the connected pieces of walkable field inside one tile.</summary>
    private void LabelTile(int tx, int tz, int x0, int z0, int x1, int z1)
    {
        int t = tz * tilesX + tx, baseId = t * stride, next = 0;
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
                for (int l = 0; l < MaxLayers; l++) comp[(z * width + x) * MaxLayers + l] = 0;
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                int c = z * width + x;
                for (int l = 0; l < layers[c]; l++)
                {
                    int s = c * MaxLayers + l;
                    if (!walk[s] || comp[s] != 0) continue;
                    int id = baseId + ++next, top = 0;
                    comp[s] = id; stack[top++] = s;
                    while (top > 0)
                    {
                        int n = stack[--top];
                        for (int dir = 0; dir < 4; dir++)
                        {
                            int m = WalkNeighbour(n, dir);
                            if (m < 0 || comp[m] != 0) continue;
                            int mc = m / MaxLayers, mx = cellX[mc], mz = cellZ[mc];
                            if (mx < x0 || mx >= x1 || mz < z0 || mz >= z1) continue;
                            comp[m] = id; stack[top++] = m;
                        }
                    }
                }
            }
        tileComps[t] = next;
    }

    /// <summary>Joins the tiles' pieces that touch across tile borders; bumps the version.</summary>
    private void Connect()
    {
        for (int t = 0; t < tileComps.Length; t++)
            for (int k = 0; k <= tileComps[t]; k++) uf[t * stride + k] = t * stride + k;
        for (int tz = 0; tz < tilesZ; tz++)
            for (int tx = 0; tx < tilesX; tx++)
            {
                int x0 = tx * tileCells, z0 = tz * tileCells;
                int x1 = Math.Min(width, x0 + tileCells), z1 = Math.Min(depth, z0 + tileCells);
                // east side into the next tile, north side likewise
                if (x1 < width) for (int z = z0; z < z1; z++) JoinAcross(z * width + x1 - 1, 0);
                if (z1 < depth) for (int x = x0; x < x1; x++) JoinAcross((z1 - 1) * width + x, 1);
            }
        version++;

        void JoinAcross(int c, int dir)
        {
            for (int l = 0; l < layers[c]; l++)
            {
                int n = c * MaxLayers + l, m = WalkNeighbour(n, dir);
                if (m < 0) continue;
                int a = Find(comp[n]), b = Find(comp[m]);
                if (a != b) uf[Math.Max(a, b)] = Math.Min(a, b);
            }
        }
    }

    private int Find(int id)
    {
        int r = id;
        while (uf[r] != r) r = uf[r];
        while (uf[id] != r) { int up = uf[id]; uf[id] = r; id = up; }
        return r;
    }

    /// <summary>The connected piece of the whole field a node lies in; 0 for a node that is not walkable.</summary>
    public int IslandOf(int node) => comp[node] == 0 ? 0 : Find(comp[node]);
}
