using System.Numerics;

namespace Engine;

/// <summary>Shows the walkable fields in the window: translucent strips over the walkable cells and lines along their edges.
/// F9 switches it (the key is read through the world's input, so input scripts can press it). The shapes are made again
/// only when a field changes.</summary>
public sealed class NavMeshDebugView : WorldSystem
{
    public const string SetName = "navigation";
    public bool visible;
    public Key toggleKey = Key.F9;
    private DebugShapeSet? set;
    private readonly List<(NavGrid grid, int version)> shown = new();

    public static NavMeshDebugView Of(World world) => world.GetSystem<NavMeshDebugView>()!;

    /// <summary>The shapes as last made (empty while hidden).</summary>
    public DebugShapeSet Shapes => set ??= DebugShapes.Of(world).Get(SetName);

    internal void ReadKey() { if (world.input.GetKeyDown(toggleKey)) visible = !visible; }

    private static readonly Color Fill = new(0.1f, 0.75f, 0.95f, 0.3f), Edge = new(0.05f, 0.35f, 1f, 1f);

    internal void Refresh()
    {
        // a world that never shows the field needs no set for it
        if (!visible && set is null) return;
        var s = Shapes;
        s.visible = visible;
        if (!visible) { if (shown.Count > 0) { s.Clear(); shown.Clear(); } return; }
        var nav = world.GetSystem<NavMeshSystem>();
        bool same = nav is not null && nav.surfaces.Count == shown.Count;
        for (int i = 0; same && i < shown.Count; i++)
        {
            var g = nav!.surfaces[i].grid;
            same = g == shown[i].grid && (g is null || g.version == shown[i].version);
        }
        if (same && (s.lineCount > 0 || shown.Count > 0)) return;
        s.Clear(); shown.Clear();
        if (nav is null) return;
        foreach (var surface in nav.surfaces)
        {
            var g = surface.built ? surface.grid : null;
            shown.Add((g!, g?.version ?? -1));
            if (g is not null) Draw(g, s);
        }
    }

    private static void Draw(NavGrid g, DebugShapeSet s)
    {
        // above thin floor coverings (rugs), which would show through in stripes
        const float lift = 0.05f;
        float c = g.cell;
        for (int z = 0; z < g.depth; z++)
        {
            float z0 = g.originZ + z * c;
            for (int l = 0; l < NavGrid.MaxLayers; l++)
            {
                // runs of walkable cells of one surface along the row, as one strip each
                int x = 0;
                while (x < g.width)
                {
                    int n = Node(g, x, z, l);
                    if (n < 0) { x++; continue; }
                    int start = x; float h0 = g.height[n], h1 = h0;
                    int prev = n;
                    x++;
                    while (x < g.width)
                    {
                        int m = Node(g, x, z, l);
                        if (m < 0 || MathF.Abs(g.height[m] - g.height[prev]) > 0.02f) break;
                        h1 = g.height[m]; prev = m; x++;
                    }
                    float xa = g.originX + start * c, xb = g.originX + x * c;
                    var a = new Vector3(xa, h0 + lift, z0); var b = new Vector3(xb, h1 + lift, z0);
                    var d = new Vector3(xb, h1 + lift, z0 + c); var e = new Vector3(xa, h0 + lift, z0 + c);
                    s.Triangle(a, b, d, Fill); s.Triangle(a, d, e, Fill);
                }
            }
        }
        // edges: a walkable cell's side where the neighbour across it is not walkable
        for (int z = 0; z < g.depth; z++)
            for (int x = 0; x < g.width; x++)
            {
                int cellIndex = z * g.width + x;
                for (int l = 0; l < g.layers[cellIndex]; l++)
                {
                    int n = cellIndex * NavGrid.MaxLayers + l;
                    if (!g.walk[n]) continue;
                    float h = g.height[n] + lift, x0 = g.originX + x * c, z0 = g.originZ + z * c;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int m = g.Neighbour(n, dir);
                        if (m >= 0 && g.walk[m]) continue;
                        switch (dir)
                        {
                            case 0: s.Line(new Vector3(x0 + c, h, z0), new Vector3(x0 + c, h, z0 + c), Edge); break;
                            case 1: s.Line(new Vector3(x0, h, z0 + c), new Vector3(x0 + c, h, z0 + c), Edge); break;
                            case 2: s.Line(new Vector3(x0, h, z0), new Vector3(x0, h, z0 + c), Edge); break;
                            default: s.Line(new Vector3(x0, h, z0), new Vector3(x0 + c, h, z0), Edge); break;
                        }
                    }
                }
            }
    }

    private static int Node(NavGrid g, int x, int z, int l)
    {
        int c = z * g.width + x;
        if (l >= g.layers[c]) return -1;
        int n = c * NavGrid.MaxLayers + l;
        return g.walk[n] ? n : -1;
    }
}
