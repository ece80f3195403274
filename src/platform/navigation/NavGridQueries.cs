using System.Numerics;

namespace Engine;

/// <summary>Queries on the walkable field. Scratch arrays are sized once per field, so a query allocates nothing.</summary>
internal sealed partial class NavGrid
{
    private int[] stack = Array.Empty<int>();
    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>(), openStamp = Array.Empty<int>(), closedStamp = Array.Empty<int>();
    private int stamp;
    private int[] heapNode = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private int[] corridor = new int[256];
    /// <summary>Cells of the last path found, from start to end.</summary>
    public int corridorLength;
    public ReadOnlySpan<int> Corridor => corridor.AsSpan(0, corridorLength);

    private void InitQueries()
    {
        int n = NodeCount;
        stack = new int[n];
        g = new float[n];
        parent = new int[n];
        openStamp = new int[n];
        closedStamp = new int[n];
    }

    // ---------------- nearest point ----------------

    /// <summary>The nearest point of the walkable field within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool Sample(Vector3 p, float maxDistance, out Vector3 point, out int node)
    {
        point = default; node = -1;
        if (!(maxDistance >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        int px = CellX(p.X), pz = CellZ(p.Z);
        int reach = (int)MathF.Min(MathF.Ceiling(maxDistance / cell) + 1, width + depth);
        float best = maxDistance * maxDistance;
        for (int k = 0; k <= reach; k++)
        {
            // every cell of ring k is at least (k - 1) cells away across
            float near = (k - 1) * cell;
            if (k > 1 && near * near > best) break;
            for (int z = pz - k; z <= pz + k; z++)
            {
                bool edgeRow = z == pz - k || z == pz + k;
                for (int x = px - k; x <= px + k; x += edgeRow || k == 0 ? 1 : 2 * k)
                {
                    if (!InGrid(x, z)) continue;
                    int c = z * width + x;
                    for (int l = 0; l < layers[c]; l++)
                    {
                        int n = c * MaxLayers + l;
                        if (!walk[n]) continue;
                        // a point keeps its place in its own cell; taken into another one it stays just inside that
                        float x0 = originX + x * cell, z0 = originZ + z * cell, inset = k == 0 ? 0 : cell * 1e-3f;
                        float qx = k == 0 ? p.X : Math.Clamp(p.X, x0 + inset, x0 + cell - inset), qz = k == 0 ? p.Z : Math.Clamp(p.Z, z0 + inset, z0 + cell - inset);
                        var q = new Vector3(qx, HeightAt(n, qx, qz), qz);
                        float d = Vector3.DistanceSquared(p, q);
                        if (d < best || (node < 0 && d <= best)) { best = d; point = q; node = n; }
                    }
                }
            }
        }
        return node >= 0;
    }

    // ---------------- straight line along the surface ----------------

    /// <summary>Walks the cells under the line from a point on <paramref name="fromNode"/> toward <paramref name="to"/>,
    /// staying on the surface. True when the end is reached; else <paramref name="stop"/> is where the line leaves the walkable
    /// field and <paramref name="edgeNormal"/> points back into it.</summary>
    public bool Trace(Vector3 from, int fromNode, Vector3 to, out Vector3 stop, out int lastNode, out Vector3 edgeNormal)
    {
        edgeNormal = default;
        lastNode = fromNode;
        // the walk starts in the node's own cell, even where rounding puts the point on the far side of its border
        int c0 = fromNode / MaxLayers;
        int cx = c0 % width, cz = c0 / width, tx = CellX(to.X), tz = CellZ(to.Z);
        float dx = to.X - from.X, dz = to.Z - from.Z;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx != 0 ? (originX + (cx + (sx > 0 ? 1 : 0)) * cell - from.X) / dx : float.PositiveInfinity;
        float tMaxZ = sz != 0 ? (originZ + (cz + (sz > 0 ? 1 : 0)) * cell - from.Z) / dz : float.PositiveInfinity;
        float tDX = sx != 0 ? cell / MathF.Abs(dx) : float.PositiveInfinity, tDZ = sz != 0 ? cell / MathF.Abs(dz) : float.PositiveInfinity;
        int node = fromNode;
        int left = Math.Abs(tx - cx) + Math.Abs(tz - cz);
        while (left > 0)
        {
            int dir; float t;
            const float tie = 1e-5f;
            if (tMaxX < tMaxZ - tie) { t = tMaxX; dir = sx > 0 ? 0 : 2; cx += sx; tMaxX += tDX; left--; }
            else if (tMaxZ < tMaxX - tie) { t = tMaxZ; dir = sz > 0 ? 1 : 3; cz += sz; tMaxZ += tDZ; left--; }
            else
            {
                // through a corner: both cells beside it must be open (WalkNeighbour checks them)
                t = tMaxX;
                dir = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
                cx += sx; cz += sz; tMaxX += tDX; tMaxZ += tDZ; left -= 2;
            }
            if (t > 1f) break;
            int m = WalkNeighbour(node, dir);
            if (m < 0)
            {
                float back = MathF.Max(0, t - 1e-3f / MathF.Max(1e-6f, MathF.Sqrt(dx * dx + dz * dz)));
                float sxp = from.X + dx * back, szp = from.Z + dz * back;
                stop = new Vector3(sxp, HeightAt(node, sxp, szp), szp);
                edgeNormal = dir < 4 ? new Vector3(-DX[dir], 0, -DZ[dir]) : Vector3.Normalize(new Vector3(-DX[dir], 0, -DZ[dir]));
                lastNode = node;
                return false;
            }
            node = m;
        }
        lastNode = node;
        // kept inside the cell the walk ended in, so the point and its node agree
        int ce = node / MaxLayers;
        float ex0 = originX + ce % width * cell, ez0 = originZ + ce / width * cell, e = cell * 1e-4f;
        float ex = Math.Clamp(to.X, ex0 + e, ex0 + cell - e), ez = Math.Clamp(to.Z, ez0 + e, ez0 + cell - e);
        if (CellX(to.X) == ce % width && CellZ(to.Z) == ce / width) { ex = to.X; ez = to.Z; }
        stop = new Vector3(ex, HeightAt(node, ex, ez), ez);
        return true;
    }

    // ---------------- paths ----------------

    private void Push(int n, float key)
    {
        if (heapCount == heapNode.Length) { Array.Resize(ref heapNode, heapCount * 2); Array.Resize(ref heapKey, heapCount * 2); }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapNode[i] = heapNode[up]; heapKey[i] = heapKey[up]; i = up;
        }
        heapNode[i] = n; heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heapNode[0];
        int last = heapNode[--heapCount]; float key = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int a = 2 * i + 1;
            if (a >= heapCount) break;
            if (a + 1 < heapCount && heapKey[a + 1] < heapKey[a]) a++;
            if (heapKey[a] >= key) break;
            heapNode[i] = heapNode[a]; heapKey[i] = heapKey[a]; i = a;
        }
        heapNode[i] = last; heapKey[i] = key;
        return top;
    }

    private float Octile(int a, int b)
    {
        int ca = a / MaxLayers, cb = b / MaxLayers;
        int dx = Math.Abs(ca % width - cb % width), dz = Math.Abs(ca / width - cb / width);
        return Math.Max(dx, dz) + 0.41421f * Math.Min(dx, dz);
    }

    /// <summary>A* over the walkable nodes from <paramref name="start"/> to <paramref name="goal"/>; fills the corridor.</summary>
    public bool FindCorridor(int start, int goal)
    {
        corridorLength = 0;
        if (start < 0 || goal < 0 || !walk[start] || !walk[goal]) return false;
        if (++stamp == int.MaxValue) { Array.Clear(openStamp); Array.Clear(closedStamp); stamp = 1; }
        heapCount = 0;
        g[start] = 0; parent[start] = -1; openStamp[start] = stamp;
        Push(start, Octile(start, goal));
        bool found = false;
        while (heapCount > 0)
        {
            int n = Pop();
            if (closedStamp[n] == stamp) continue;
            closedStamp[n] = stamp;
            if (n == goal) { found = true; break; }
            for (int dir = 0; dir < 8; dir++)
            {
                int m = WalkNeighbour(n, dir);
                if (m < 0 || closedStamp[m] == stamp) continue;
                float gm = g[n] + (dir < 4 ? 1f : 1.41421f);
                if (openStamp[m] == stamp && g[m] <= gm) continue;
                openStamp[m] = stamp; g[m] = gm; parent[m] = n;
                Push(m, gm + Octile(m, goal));
            }
        }
        if (!found) return false;
        int len = 0;
        for (int n = goal; n >= 0; n = parent[n]) len++;
        if (corridor.Length < len) corridor = new int[Math.Max(len, corridor.Length * 2)];
        corridorLength = len;
        for (int n = goal, i = len - 1; n >= 0; n = parent[n], i--) corridor[i] = n;
        return true;
    }

    /// <summary>The walkable node of <paramref name="islandId"/> nearest to a point (where a partial path ends).</summary>
    public int NearestInIsland(int islandId, Vector3 p)
    {
        int best = -1; float bd = float.MaxValue;
        for (int n = 0; n < island.Length; n++)
        {
            if (island[n] != islandId) continue;
            float d = Vector3.DistanceSquared(Centre(n), p);
            if (d < bd) { bd = d; best = n; }
        }
        return best;
    }

    /// <summary>The corners of the line pulled tight through the corridor: from the start point, each corner is the last
    /// corridor cell still in straight sight along the surface.</summary>
    public void PullString(Vector3 start, Vector3 end, NavMeshPath path)
    {
        path.cornerCount = 0;
        path.Add(start);
        int len = corridorLength;
        if (len == 0) return;
        var anchor = start; int at = 0;
        int i = 1;
        while (i < len)
        {
            var target = i == len - 1 ? end : Centre(corridor[i]);
            if (Trace(anchor, corridor[at], target, out _, out _, out _)) { i++; continue; }
            // the previous cell was the last one in sight: it is a corner
            at = Math.Max(at + 1, i - 1);
            anchor = Centre(corridor[at]);
            path.Add(anchor);
            i = at + 1;
        }
        if (Vector3.DistanceSquared(path.corners[path.cornerCount - 1], end) > 1e-8f) path.Add(end);
    }
}
