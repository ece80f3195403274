/*
 * Samples static collider shapes along one vertical line per grid cell and hands the resulting
 * height spans to a NavGrid. The work has two stages: Gather reads the scene objects into NavSolid
 * records, then BuildFrom sizes the grid from their bounds, rasterizes them one after another and
 * passes every span to SetSpans in a single call. Build runs both stages in a row; a caller that
 * wants the second on another thread must finish Gather first. Boxes, spheres and capsules give
 * solid spans with a bottom and a top, while mesh triangles give spans of no thickness. The class
 * keeps no state between calls, so grid and span list belong to the build that made them.
 */
using System.Numerics;

namespace Engine;

/// <summary>Makes a walkable field from a world's static colliders: each collider is cut by the vertical lines through the
/// cell centres under it, giving solid spans per column; the grid turns those into floors.</summary>
internal static class NavMeshBuilder
{
    // past this the field would take hundreds of megabytes: the cells grow instead
    public const int MaxCells = 1_000_000;

    /// <summary>Whether a collider is part of the static world the field is made from.</summary>
    public static bool Includes(Collider c, int layerMask)
    {
        // A collider on a kinematic body, or on none, passes these tests; one on a simulated body
        // is left out, since it can move after the field is built.
        if (c.destroyed || !c.enabled || c.isTrigger || c is CharacterController || !c.gameObject.activeInHierarchy) return false;
        // The & 31 keeps the shift within the mask's 32 bits.
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        if (c.attachedRigidbody is { isKinematic: false }) return false;
        // agents walk the field and obstacles carve it while they are on: neither is part of the floor plan
        if (c.gameObject.GetComponentInParent<NavMeshAgent>(includeInactive: true) is not null) return false;
        // Inactive components count here as well, so switching an obstacle off does not turn its
        // collider into floor at the next build.
        if (c.gameObject.GetComponentInParent<NavMeshObstacle>(includeInactive: true) is not null) return false;
        return true;
    }

    public static NavGrid? Build(World world, NavBuildSettings s, int layerMask, string where)
    {
        // Null comes back when no included collider has any extent, so callers must handle a world
        // without a field.
        var grid = BuildFrom(Gather(world.FindAll<Collider>(), layerMask), s, where, out var warning);
        if (warning is not null) Log.Warning(warning);
        return grid;
    }

    /// <summary>The live colliders of an object tree in the order the world lists them (an object's, then its children's;
    /// inactive objects skipped), for a tree not yet in a world.</summary>
    public static void Collect(GameObject go, List<Collider> into)
    {
        // Testing activeSelf is enough below the root, because the recursion never enters the
        // children of an inactive object. Parents above the root are not looked at here; Includes
        // checks the whole hierarchy later.
        if (go.destroyed || !go.activeSelf) return;
        foreach (var c in go.components) if (c is Collider col && !c.destroyed) into.Add(col);
        foreach (var child in go.transform.children) Collect(child.gameObject, into);
    }

    /// <summary>The shapes of the colliders the field is made from, as plain data another thread can build from.</summary>
    public static List<NavSolid> Gather(IEnumerable<Collider> colliders, int layerMask)
    {
        var solids = new List<NavSolid>();
        foreach (var c in colliders)
        {
            if (!Includes(c, layerMask)) continue;
            var m = c.transform.localToWorld;
            // A collider of any other type matches no case and adds nothing to the field.
            switch (c)
            {
                case BoxCollider b: solids.Add(new NavSolid(c, NavSolid.Kind.Box, m) { center = b.center, size = b.size }); break;
                case SphereCollider sp: solids.Add(new NavSolid(c, NavSolid.Kind.Sphere, m) { center = sp.center, radius = sp.radius }); break;
                case CapsuleCollider cap:
                    solids.Add(new NavSolid(c, NavSolid.Kind.Capsule, m) { center = cap.center, radius = cap.radius, height = cap.height, direction = cap.direction });
                    break;
                case MeshCollider mc:
                    var mesh = MeshOf(mc);
                    // A collider without a mesh still gets a record, with null arrays; Bounds and
                    // RasterizeMesh both pass over it.
                    solids.Add(new NavSolid(c, NavSolid.Kind.Mesh, m) { vertices = mesh?.vertices, triangles = mesh?.triangles });
                    break;
            }
        }
        return solids;
    }

    /// <summary>Builds the field from gathered shapes; touches no scene object, so it may run on any thread. A field too
    /// large for its cells is built with larger ones, and <paramref name="warning"/> says so.</summary>
    public static NavGrid? BuildFrom(List<NavSolid> solids, NavBuildSettings s, string where, out string? warning)
    {
        warning = null;
        // The extremes start inverted, so minX > maxX still holds after the loop only if no solid
        // had bounds.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in solids)
        {
            if (Bounds(c) is not var (mn, mx)) continue;
            minX = MathF.Min(minX, mn.X); minZ = MathF.Min(minZ, mn.Z); maxX = MathF.Max(maxX, mx.X); maxZ = MathF.Max(maxZ, mx.Z);
        }
        if (minX > maxX) return null;
        float cell = s.cellSize;
        // The + 2 counts the one-cell border added on each side when the grid is made. Double
        // holds counts that would overflow an int.
        double cells = Math.Ceiling((maxX - minX) / cell + 2) * Math.Ceiling((maxZ - minZ) / cell + 2);
        if (cells > MaxCells)
        {
            // Cell count falls with the square of the cell size, hence the root; the extra 1%
            // leaves room for rounding up and for the border. For 2000 x 2000 m at 0.5 m there are
            // 4002 x 4002, about 16 million cells, so cells grow by 4.002 * 1.01 to about 2.02 m,
            // which gives 992 x 992, under the limit.
            float grown = cell * MathF.Sqrt((float)(cells / MaxCells)) * 1.01f;
            warning = $"{where}: the walkable field of {maxX - minX:0.#} x {maxZ - minZ:0.#} m needs {cells:0} cells of {cell} m; built with cells of {grown:0.###} m instead.";
            // The grid takes its settings from s, so the grown size must go in there too, or grid
            // and count would disagree.
            s = s with { cellSize = grown };
            cell = grown;
        }
        var grid = new NavGrid(s, minX - cell, minZ - cell, maxX + cell, maxZ + cell);
        var spans = new List<NavGrid.Span>();
        foreach (var c in solids) Rasterize(c, grid, spans);
        // Spans arrive in collider order, not sorted by cell or height, and those of one column
        // may overlap.
        grid.SetSpans(spans);
        return grid;
    }

    /// <summary>
    /// World-space bounds of a solid, used both to size the field and to choose the cells to visit.
    /// Null means no extent, as for a mesh without vertices. A mesh is measured by all its
    /// vertices, including those no triangle uses.
    /// </summary>
    private static (Vector3 min, Vector3 max)? Bounds(NavSolid c)
    {
        var m = c.matrix;
        switch (c.kind)
        {
            case NavSolid.Kind.Box: return CarveBox.Of(m, c.center, c.size).Bounds;
            case NavSolid.Kind.Sphere:
            {
                var (centre, r) = SphereOf(m, c.center, c.radius);
                return (centre - new Vector3(r), centre + new Vector3(r));
            }
            case NavSolid.Kind.Capsule:
            {
                var (a, b2, r) = CapsuleOf(m, c);
                return (Vector3.Min(a, b2) - new Vector3(r), Vector3.Max(a, b2) + new Vector3(r));
            }
            case NavSolid.Kind.Mesh:
            {
                if (c.vertices is not { Length: > 0 } vs) return null;
                Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
                foreach (var v in vs) { var w = Vector3.Transform(v, m); mn = Vector3.Min(mn, w); mx = Vector3.Max(mx, w); }
                return (mn, mx);
            }
        }
        return null;
    }

    /// <summary>
    /// The collider's own mesh wins while it is alive; otherwise the mesh shown by the same
    /// object's MeshFilter stands in.
    /// </summary>
    private static Mesh? MeshOf(MeshCollider mc) => mc.sharedMesh is { destroyed: false } m ? m : mc.gameObject.GetComponent<MeshFilter>()?.sharedMesh;

    private static (Vector3 centre, float radius) SphereOf(Matrix4x4 m, Vector3 center, float radius)
    {
        // The first three rows are the images of the local axes, so their lengths are the scales.
        // The largest one is used, which keeps the shape a sphere under uneven scale: radius 0.5
        // scaled by (1, 2, 1) becomes 1.
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return (Vector3.Transform(center, m), MathF.Abs(radius) * scale);
    }

    /// <summary>
    /// Gives the capsule as a world-space axis segment and a radius, the form CapsuleLine measures
    /// distances to.
    /// </summary>
    private static (Vector3 a, Vector3 b, float radius) CapsuleOf(Matrix4x4 m, NavSolid c)
    {
        var axes = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) };
        int d = Math.Clamp(c.direction, 0, 2);
        float along = axes[d].Length();
        float across = MathF.Max(axes[(d + 1) % 3].Length(), axes[(d + 2) % 3].Length());
        float r = MathF.Abs(c.radius) * across;
        // The height includes both round caps, so the radius comes off each half: height 2 and
        // radius 0.5 leave ends 0.5 from the centre. A height below twice the radius gives 0, and
        // the capsule becomes a sphere.
        float half = MathF.Max(0, MathF.Abs(c.height) * along * 0.5f - r);
        var centre = Vector3.Transform(c.center, m);
        // An axis scaled to zero has no direction; the fallback avoids dividing by zero.
        var dir = along > 0 ? axes[d] / along : Vector3.UnitY;
        return (centre - dir * half, centre + dir * half, r);
    }

    private static void Rasterize(NavSolid c, NavGrid grid, List<NavGrid.Span> spans)
    {
        var m = c.matrix;
        if (c.kind == NavSolid.Kind.Mesh) { RasterizeMesh(c.vertices, c.triangles, m, grid, spans); return; }
        if (Bounds(c) is not var (mn, mx)) return;
        // The cell range has to widen along with the shapes grown below, or the cells reached only
        // by that growth would never be tested.
        mn -= new Vector3(grid.cell * 0.5f); mx += new Vector3(grid.cell * 0.5f);
        int x0 = Math.Max(0, grid.CellX(mn.X)), x1 = Math.Min(grid.width - 1, grid.CellX(mx.X));
        int z0 = Math.Max(0, grid.CellZ(mn.Z)), z1 = Math.Min(grid.depth - 1, grid.CellZ(mx.Z));
        // a cell takes a solid that overlaps any of its square, not only its centre: a wall as thin as a cell, lying on
        // the cells' borders, would otherwise fall between the centres and let walkers through
        float grow = grid.cell * 0.5f - 1e-4f;
        // The 1e-4 held back from the growth stops a face lying exactly on a cell border from
        // claiming the cell beyond. With cells of 0.2 the growth is 0.0999, just short of the 0.1
        // from border to centre.
        CarveBox box = c.kind == NavSolid.Kind.Box ? CarveBox.Of(m, c.center, c.size).Grown(grow) : default;
        // Only the shape matching the kind holds real data; the others stay default and are not
        // read by the test below.
        var sphere = c.kind == NavSolid.Kind.Sphere ? SphereOf(m, c.center, c.radius) : default;
        sphere.radius += grow;
        var capsule = c.kind == NavSolid.Kind.Capsule ? CapsuleOf(m, c) : default;
        capsule.radius += grow;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = grid.CentreX(x), pz = grid.CentreZ(z);
                float lo, hi; Vector3 top;
                bool hit = c.kind == NavSolid.Kind.Box ? BoxLine(box, px, pz, out lo, out hi, out top)
                    : c.kind == NavSolid.Kind.Sphere ? SphereLine(sphere.centre, sphere.radius, px, pz, out lo, out hi, out top)
                    : CapsuleLine(capsule.a, capsule.b, capsule.radius, px, pz, out lo, out hi, out top);
                // Cells are numbered row by row along X: with a width of 100, x = 5 and z = 2 give
                // cell 205.
                if (hit) spans.Add(new NavGrid.Span { cell = z * grid.width + x, lo = lo, hi = hi, top = top });
            }
    }

    /// <summary>
    /// Clips the vertical line against the box's three pairs of faces in turn. The line starts at
    /// height 0 and points straight up, so the distances along it are world heights.
    /// </summary>
    private static bool BoxLine(CarveBox b, float x, float z, out float lo, out float hi, out Vector3 top)
    {
        lo = float.NegativeInfinity; hi = float.PositiveInfinity; top = Vector3.UnitY;
        var p = new Vector3(x, 0, z);
        return Slab(b.ax, b.half.X, ref lo, ref hi, ref top) && Slab(b.ay, b.half.Y, ref lo, ref hi, ref top) && Slab(b.az, b.half.Z, ref lo, ref hi, ref top);

        bool Slab(Vector3 axis, float h, ref float a, ref float e, ref Vector3 face)
        {
            float o = Vector3.Dot(p - b.centre, axis), d = axis.Y;
            // An axis with no vertical part sets no height limit: the line lies between that pair
            // of faces over its whole length or misses the box.
            if (MathF.Abs(d) < 1e-6f) return MathF.Abs(o) <= h;
            // For a level box centred at height 1 with half height 0.5, o is -1 and d is 1, so the
            // line enters at 0.5 and leaves at 1.5.
            float u = (-h - o) / d, v = (h - o) / d;
            // The face passed on the way up is the one whose outward normal points up, so the axis
            // is flipped when it points down.
            var exit = d > 0 ? axis : -axis;
            if (u > v) (u, v) = (v, u);
            a = MathF.Max(a, u);
            // The lowest exit so far ends the span, and its face gives the normal of the top.
            if (v < e) { e = v; face = exit; }
            return a <= e;
        }
    }

    private static bool SphereLine(Vector3 c, float r, float x, float z, out float lo, out float hi, out Vector3 top)
    {
        float d2 = (x - c.X) * (x - c.X) + (z - c.Z) * (z - c.Z);
        lo = hi = 0; top = Vector3.UnitY;
        if (d2 > r * r) return false;
        float h = MathF.Sqrt(r * r - d2);
        lo = c.Y - h; hi = c.Y + h;
        top = r > 0 ? Vector3.Normalize(new Vector3(x, hi, z) - c) : Vector3.UnitY;
        return true;
    }

    private static bool CapsuleLine(Vector3 a, Vector3 b, float r, float x, float z, out float lo, out float hi, out Vector3 top)
    {
        // Preset so that a miss can return with the out values assigned.
        lo = hi = 0; top = Vector3.UnitY;
        float t0 = MathF.Min(a.Y, b.Y) - r, t1 = MathF.Max(a.Y, b.Y) + r;
        // the distance to the axis segment is convex along the vertical line: find its least, then the two crossings
        float l = t0, h = t1;
        // Each round drops the third that cannot hold the minimum; after 40 rounds about 1e-7 of
        // the range is left.
        for (int i = 0; i < 40; i++)
        {
            float m1 = l + (h - l) / 3, m2 = h - (h - l) / 3;
            if (Dist(m1) < Dist(m2)) h = m2; else l = m1;
        }
        float mid = (l + h) * 0.5f;
        if (Dist(mid) > r) return false;
        // Both searches halve a bracket with one end inside and the other on or beyond the
        // surface. The bottom bracket is t0 to mid, the top one mid to t1.
        float lo0 = t0, lo1 = mid, hi0 = mid, hi1 = t1;
        for (int i = 0; i < 30; i++)
        {
            float q = (lo0 + lo1) * 0.5f; if (Dist(q) > r) lo0 = q; else lo1 = q;
            float w = (hi0 + hi1) * 0.5f; if (Dist(w) > r) hi1 = w; else hi0 = w;
        }
        // The inner ends of the brackets are taken, so both heights were measured as within the
        // radius.
        lo = lo1; hi = hi0;
        var p = new Vector3(x, hi, z);
        // The surface normal of a capsule points from the nearest point of its axis to the point
        // on the surface.
        var n = p - Closest(p);
        top = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        return true;

        float Dist(float y) { var p = new Vector3(x, y, z); return Vector3.Distance(p, Closest(p)); }
        Vector3 Closest(Vector3 p)
        {
            var ab = b - a; float len2 = ab.LengthSquared();
            // Clamping to the segment makes the round caps; a segment of no length counts as its
            // point a.
            float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
            return a + ab * t;
        }
    }

    private static void RasterizeMesh(Vector3[]? v, int[]? t, Matrix4x4 m, NavGrid grid, List<NavGrid.Span> spans)
    {
        if (v is null || t is null) return;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // The cast turns a negative index into a huge one, so one comparison catches both ends
            // of the range and skips the triangle.
            if ((uint)t[i] >= v.Length || (uint)t[i + 1] >= v.Length || (uint)t[i + 2] >= v.Length) continue;
            var a = Vector3.Transform(v[t[i]], m); var b = Vector3.Transform(v[t[i + 1]], m); var c = Vector3.Transform(v[t[i + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            // Triangles without area go before the normalization, which would give NaN for a zero
            // vector.
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            // the triangle's shadow on the ground plane; a vertical one casts none and is a thin wall, left to its neighbours
            float area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(area) < 1e-12f) continue;
            // No half-cell margin here: unlike the other shapes, a triangle takes a cell only if
            // it covers the centre.
            int x0 = Math.Max(0, grid.CellX(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(grid.width - 1, grid.CellX(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int z0 = Math.Max(0, grid.CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)))), z1 = Math.Min(grid.depth - 1, grid.CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z))));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = grid.CentreX(x), pz = grid.CentreZ(z);
                    // w1 and w2 are the weights of b and c at the cell centre. Dividing by the
                    // signed area makes them positive inside for either winding.
                    float w1 = ((px - a.X) * (c.Z - a.Z) - (c.X - a.X) * (pz - a.Z)) / area;
                    float w2 = ((b.X - a.X) * (pz - a.Z) - (px - a.X) * (b.Z - a.Z)) / area;
                    // The tolerance lets a centre on an edge shared by two triangles count for
                    // both rather than slip between them.
                    if (w1 < -1e-5f || w2 < -1e-5f || w1 + w2 > 1 + 1e-5f) continue;
                    // With corner heights 0, 1 and 0 and weights 0.25 and 0.5, the surface is at
                    // 0.25.
                    float y = a.Y + w1 * (b.Y - a.Y) + w2 * (c.Y - a.Y);
                    // The normal follows the triangle's winding, so a face wound the other way is
                    // recorded with a normal pointing down.
                    spans.Add(new NavGrid.Span { cell = z * grid.width + x, lo = y, hi = y, top = n });
                }
        }
    }
}
