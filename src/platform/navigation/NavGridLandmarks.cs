namespace Engine;

/// <summary>Landmarks for the path search: distances along the field from a few nodes far apart, taken on the field with
/// no obstacle carved. Carving only removes ways, so |d(L, goal) - d(L, n)| never overestimates the way from n to the
/// goal, and it sees walls and doorways that the straight-line estimate does not: the search floods far fewer cells.</summary>
internal sealed partial class NavGrid
{
    private const int MaxLandmarks = 16;
    // past this the tables would take too much memory: the search goes by the straight-line estimate alone
    private const int MaxLandmarkNodes = 2_000_000;
    private const float LandmarkScale = 10f; // tenths of a cell
    // the distances of each node from every landmark side by side: one node's estimate reads one cache line
    private ushort[] landmarkTable = Array.Empty<ushort>();
    internal int landmarkCount;
    private readonly ushort[] goalMarks = new ushort[MaxLandmarks];
    private bool[] baseWalk = Array.Empty<bool>();
    private float[] dijkstra = Array.Empty<float>();

    /// <summary>Picks the landmarks (each the node farthest from those before, on the largest piece of the field) and
    /// measures the distances from them. Called with the walkable flags of the uncarved field.</summary>
    private void BuildLandmarks()
    {
        landmarkCount = 0;
        if (NodeCount > MaxLandmarkNodes) return;
        baseWalk = (bool[])walk.Clone();
        dijkstra = new float[NodeCount];
        // landmarks go on the large pieces of field (floors, not table tops); a piece no landmark reaches comes first
        var size = new Dictionary<int, int>();
        int largest = 0, start = -1;
        for (int n = 0; n < NodeCount; n++)
        {
            if (!walk[n]) continue;
            int id = IslandOf(n), s = size.TryGetValue(id, out var v) ? v + 1 : 1;
            size[id] = s;
            if (s > largest) { largest = s; start = n; }
        }
        if (start < 0) return;
        int least = Math.Max(100, largest / 10);
        var eligible = new bool[NodeCount];
        for (int n = 0; n < NodeCount; n++) eligible[n] = walk[n] && size[IslandOf(n)] >= least;
        var list = new List<ushort[]>();
        var nearest = new float[NodeCount];
        Array.Fill(nearest, float.PositiveInfinity);
        Measure(start);
        int next = Farthest(dijkstra, eligible);
        for (int k = 0; k < MaxLandmarks && next >= 0; k++)
        {
            Measure(next);
            var table = new ushort[NodeCount];
            for (int n = 0; n < NodeCount; n++)
            {
                float d = dijkstra[n];
                table[n] = float.IsPositiveInfinity(d) ? ushort.MaxValue : (ushort)Math.Min(ushort.MaxValue - 1, (int)(d * LandmarkScale));
                if (d < nearest[n]) nearest[n] = d;
            }
            list.Add(table);
            next = Farthest(nearest, eligible);
        }
        landmarkCount = list.Count;
        landmarkTable = new ushort[NodeCount * Math.Max(1, landmarkCount)];
        for (int n = 0; n < NodeCount; n++)
            for (int k = 0; k < landmarkCount; k++) landmarkTable[n * landmarkCount + k] = list[k][n];
        dijkstra = Array.Empty<float>();
    }

    /// <summary>The eligible node farthest by <paramref name="d"/> (one no landmark reaches first); -1 when all are landmarks.</summary>
    private static int Farthest(float[] d, bool[] eligible)
    {
        int best = -1; float bd = 0;
        for (int n = 0; n < d.Length; n++)
        {
            if (!eligible[n]) continue;
            float v = d[n];
            if (float.IsPositiveInfinity(v)) return n;
            if (v > bd) { bd = v; best = n; }
        }
        return best;
    }

    private bool BaseOpens(int node, int dir)
    {
        if (!baseWalk[node]) return false;
        int m = Neighbour(node, dir);
        if (m < 0 || !baseWalk[m]) return false;
        if (dir < 4) return true;
        int a = Neighbour(node, DiagonalSide(dir, 0)), b = Neighbour(node, DiagonalSide(dir, 1));
        return a >= 0 && b >= 0 && baseWalk[a] && baseWalk[b];
    }

    /// <summary>Distances (in cells) from one node over the uncarved field into <see cref="dijkstra"/>.</summary>
    private void Measure(int source)
    {
        Array.Fill(dijkstra, float.PositiveInfinity);
        heapCount = 0;
        dijkstra[source] = 0;
        Push(source, 0);
        while (heapCount > 0)
        {
            float key = TopKey;
            int n = Pop();
            if (key > dijkstra[n]) continue;
            for (int dir = 0; dir < 8; dir++)
            {
                if (!BaseOpens(n, dir)) continue;
                int m = Neighbour(n, dir);
                float d = key + (dir < 4 ? 1f : 1.41421f);
                if (d >= dijkstra[m]) continue;
                dijkstra[m] = d;
                Push(m, d);
            }
        }
    }

    // the landmarks a search uses: those that tell most about its two ends (more would cost more per step than they save)
    private const int ActiveLandmarks = 4;
    private readonly int[] active = new int[ActiveLandmarks];
    private int activeCount;

    /// <summary>Picks the landmarks for a search from <paramref name="start"/> to <paramref name="goal"/> and takes the goal's
    /// distances from them.</summary>
    private void AimAt(int start, int goal)
    {
        activeCount = 0;
        Span<float> score = stackalloc float[ActiveLandmarks];
        for (int k = 0; k < landmarkCount; k++)
        {
            int a = landmarkTable[start * landmarkCount + k], b = landmarkTable[goal * landmarkCount + k];
            if (a == ushort.MaxValue || b == ushort.MaxValue) continue;
            float d = MathF.Abs(a - b);
            // kept in order, highest first: a new one goes in when there is room or it beats the last
            int at;
            if (activeCount < ActiveLandmarks) at = activeCount++;
            else if (d > score[ActiveLandmarks - 1]) at = ActiveLandmarks - 1;
            else continue;
            while (at > 0 && score[at - 1] < d) { score[at] = score[at - 1]; active[at] = active[at - 1]; at--; }
            score[at] = d; active[at] = k;
        }
        for (int i = 0; i < activeCount; i++) goalMarks[i] = landmarkTable[goal * landmarkCount + active[i]];
    }

    /// <summary>The estimate of the way from a node to the goal of <see cref="AimAt"/>: the straight-line one, or a
    /// landmark's when larger.</summary>
    private float Estimate(int n, float octile)
    {
        float h = octile;
        int at = n * landmarkCount;
        for (int i = 0; i < activeCount; i++)
        {
            int a = landmarkTable[at + active[i]], b = goalMarks[i];
            if (a == ushort.MaxValue) continue;
            // rounded down when stored: the difference may come out a tenth of a cell short, never over
            float d = (MathF.Abs(a - b) - 1) / LandmarkScale;
            if (d > h) h = d;
        }
        return h;
    }
}
