using System.Numerics;

namespace Engine;

/// <summary>Walks its object over the walkable field of its agent type: paths to a destination, steers along the corners
/// with acceleration, brakes to stop within the stopping distance, keeps clear of other agents, turns toward where it
/// goes and keeps its feet on the surface. It moves the object's transform unless the update flags are off.</summary>
public sealed class NavMeshAgent : Behaviour
{
    public int agentTypeID;
    public int areaMask = -1;
    public float speed = 3.5f, acceleration = 8f, angularSpeed = 120f, stoppingDistance, radius = 0.25f, height = 1.6f;
    public bool updatePosition = true, updateRotation = true;

    private Vector3 pos, vel, dest, lastWritten;
    private int node = -1;
    private bool onMesh, pathSet, stopped;
    private NavGrid? grid;
    private int gridVersion = -1, placeVersion = -1;
    private Vector3 placeTriedAt = new(float.NaN);
    private readonly NavMeshPath path = new();
    private int corner;
    // arrival within this of the stopping point ends the path
    private const float Arrive = 1e-3f;

    public Vector3 destination { get => dest; set => SetDestination(value); }
    public Vector3 velocity { get => vel; set => vel = value; }

    /// <summary>Where the agent is on the field; it differs from the transform while <see cref="updatePosition"/> is off.
    /// Setting it moves the agent there along the surface.</summary>
    public Vector3 nextPosition
    {
        get => onMesh ? pos : transform.position;
        set { if (onMesh) { Slide(value - pos); Write(); } }
    }

    public bool isOnNavMesh => onMesh && isActiveAndEnabled;
    public bool pathPending => false;
    public bool hasPath => pathSet && isActiveAndEnabled;
    public bool isStopped { get => stopped; set => stopped = value; }

    /// <summary>Distance along the path from the agent to its end; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!pathSet) return 0;
            float d = 0; var from = pos;
            for (int i = corner; i < path.cornerCount; i++) { d += Flat(path.corners[i] - from).Length(); from = path.corners[i]; }
            return d;
        }
    }

    /// <summary>The corners of the current path (the agent's own copy; read only).</summary>
    public NavMeshPath currentPath => path;

    protected internal override void OnEnable()
    {
        var sys = NavMeshSystem.Of(world!);
        sys.AddAgent(this);
        onMesh = false; placeVersion = -1;
        Place(transform.position);
    }

    protected internal override void OnDisable()
    {
        if (world is { } w) NavMeshSystem.Of(w).RemoveAgent(this);
        ResetPath();
        vel = Vector3.Zero;
        onMesh = false;
    }

    public bool SetDestination(Vector3 target)
    {
        dest = target;
        if (!isActiveAndEnabled) return false;
        if (!onMesh) Place(transform.position);
        if (!onMesh || grid is null) return false;
        // the same target on the same field keeps the path it has (callers set it every frame)
        if (pathSet && gridVersion == grid.version && Vector3.DistanceSquared(target, pathTarget) < grid.cell * grid.cell * 0.25f) return true;
        return Repath(target);
    }

    private Vector3 pathTarget;

    private bool Repath(Vector3 target)
    {
        pathTarget = target;
        if (grid is null || !NavMesh.Path(grid, pos, NavMesh.Snap(grid), target, MathF.Max(height, NavMesh.Snap(grid)), path))
        {
            pathSet = false; path.ClearCorners();
            return false;
        }
        gridVersion = grid.version;
        pathSet = true;
        corner = Math.Min(1, path.cornerCount - 1);
        return true;
    }

    public void ResetPath() { pathSet = false; path.ClearCorners(); corner = 0; }

    /// <summary>Puts the agent on the field at the nearest point to <paramref name="position"/>; false (and unmoved) if none near.</summary>
    public bool Warp(Vector3 position)
    {
        grid = world is { } w ? NavMeshSystem.GridOf(w, agentTypeID) : null;
        if (grid is null || (areaMask & 1) == 0 || !grid.Sample(position, MathF.Max(height, 1f), out var p, out int n)) return false;
        pos = p; node = n; onMesh = true; vel = Vector3.Zero;
        ResetPath();
        transform.position = pos; lastWritten = pos;
        return true;
    }

    /// <summary>Moves the agent by an offset along the surface, stopped by the field's edges (sliding along them).</summary>
    public void Move(Vector3 offset)
    {
        if (!onMesh || !isActiveAndEnabled) return;
        Slide(offset);
        Write();
    }

    private void Place(Vector3 at)
    {
        grid = world is { } w ? NavMeshSystem.GridOf(w, agentTypeID) : null;
        placeVersion = grid?.version ?? -1; placeTriedAt = at;
        if (grid is null || (areaMask & 1) == 0 || !grid.Sample(at, MathF.Max(height, 1f), out var p, out int n)) { onMesh = false; return; }
        pos = p; node = n; onMesh = true;
        if (updatePosition) { transform.position = pos; lastWritten = pos; }
    }

    /// <summary>One frame of walking; called by the navigation system.</summary>
    internal void Steer(float dt)
    {
        if (!isActiveAndEnabled) return;
        var current = world is { } w ? NavMeshSystem.GridOf(w, agentTypeID) : null;
        if (!onMesh || current != grid)
        {
            // off the field: try again when the field or the object changed
            if (current is null) { onMesh = false; grid = null; return; }
            if (onMesh || placeVersion != current.version || transform.position != placeTriedAt) Place(transform.position);
            if (!onMesh) return;
        }
        var g = grid!;
        if (updatePosition && transform.position != lastWritten) Follow(transform.position);
        if (!onMesh) return;
        if (!g.walk[node] || g.version != placeVersion)
        {
            // the field changed under the agent: stand on it again, and find the way again
            placeVersion = g.version;
            if (!g.walk[node] && g.Sample(pos, MathF.Max(height, 1f), out var p, out int n)) { pos = p; node = n; }
            if (pathSet && gridVersion != g.version) Repath(pathTarget);
        }

        var desired = Vector3.Zero;
        float left = 0;
        bool last = false;
        if (pathSet && dt > 0)
        {
            while (corner < path.cornerCount - 1 && Flat(path.corners[corner] - pos).LengthSquared() < 0.0025f) corner++;
            left = remainingDistance;
            last = corner == path.cornerCount - 1;
            float toStop = left - stoppingDistance;
            if (toStop <= Arrive) { Arrived(); left = 0; }
            else if (!stopped)
            {
                var to = Flat(path.corners[corner] - pos);
                float len = to.Length();
                // brake so the agent can stop at the stopping point with its acceleration
                float want = MathF.Min(speed, MathF.Max(MathF.Sqrt(2 * MathF.Max(acceleration, 0.01f) * toStop), 0.1f));
                if (len > 1e-6f) desired = to / len * want;
            }
        }
        if (pathSet && !stopped) desired += Separation(desired);

        vel = Flat(MoveTowards(Flat(vel), desired, MathF.Max(acceleration, 0) * dt));
        var stepMove = vel * dt;
        if (pathSet && !stopped)
        {
            // never past the stopping point
            float max = left - stoppingDistance;
            float len = stepMove.Length();
            if (last && len > max && len > 0) stepMove *= MathF.Max(0, max) / len;
        }
        if (stepMove.LengthSquared() > 0) Slide(stepMove);
        if (pathSet && !stopped && remainingDistance - stoppingDistance <= Arrive) Arrived();

        if (updateRotation && Flat(vel).LengthSquared() > 1e-4f) Turn(Flat(vel), dt);
        Write();
    }

    private void Arrived()
    {
        vel = Vector3.Zero;
        ResetPath();
    }

    /// <summary>Keeping clear of other agents: a push away from those already too close, and a sidestep from those it
    /// would meet within the next moments at its speed (both sidestep to their right, so two that meet head-on pass).</summary>
    private Vector3 Separation(Vector3 desired)
    {
        var list = world!.GetSystem<NavMeshSystem>()!.agents;
        var push = Vector3.Zero;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o == this || !o.onMesh || o.grid != grid || !o.isActiveAndEnabled) continue;
            if (MathF.Abs(pos.Y - o.pos.Y) > height) continue;
            var d = Flat(o.pos - pos);
            float reach = radius + o.radius + 0.15f, dist = d.Length();
            if (dist > reach + speed * Ahead + 0.5f) continue;
            if (dist < reach)
            {
                var away = dist > 1e-4f ? -d / dist : new Vector3(GetHashCode() < o.GetHashCode() ? 1 : -1, 0, 0);
                push += away * (1 - dist / reach) * speed;
            }
            // where the two would be nearest if both kept going
            var rel = desired - Flat(o.vel);
            float rel2 = rel.LengthSquared();
            if (rel2 < 1e-6f) continue;
            float t = Math.Clamp(Vector3.Dot(d, rel) / rel2, 0, Ahead);
            if (t <= 0) continue;
            var miss = d - rel * t;
            float m = miss.Length();
            if (m >= reach) continue;
            var side = m > 1e-3f ? -miss / m : Vector3.Normalize(new Vector3(rel.Z, 0, -rel.X));
            push += side * (1 - m / reach) * speed * (1 - t / Ahead);
        }
        return push;
    }

    // how far ahead, in seconds, agents look for each other
    private const float Ahead = 1.5f;

    private void Turn(Vector3 dir, float dt)
    {
        float want = MathF.Atan2(dir.X, dir.Z);
        var f = transform.forward;
        float have = MathF.Atan2(f.X, f.Z);
        float delta = want - have;
        while (delta > MathF.PI) delta -= 2 * MathF.PI;
        while (delta < -MathF.PI) delta += 2 * MathF.PI;
        float max = angularSpeed * MathF.PI / 180f * dt;
        float yaw = have + Math.Clamp(delta, -max, max);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>Takes a position the transform was moved to by someone else onto the field.</summary>
    private void Follow(Vector3 p)
    {
        var g = grid!;
        int n = g.NodeAt(p, g.settings.stepHeight + g.cell, g.settings.stepHeight + g.cell);
        if (n >= 0) { pos = new Vector3(p.X, g.HeightAt(n, p.X, p.Z), p.Z); node = n; }
        else if (g.Sample(p, MathF.Max(height, 1f), out var q, out n)) { pos = q; node = n; }
        else { onMesh = false; ResetPath(); return; }
        lastWritten = p;
    }

    /// <summary>Moves <see cref="pos"/> by a flat offset over the surface; at an edge it slides along it.</summary>
    private void Slide(Vector3 offset)
    {
        var g = grid;
        if (g is null) return;
        offset = Flat(offset);
        if (offset.LengthSquared() < 1e-14f) return;
        var from = pos;
        if (g.Trace(pos, node, pos + offset, out var stop, out int n, out var edge)) { pos = stop; node = n; return; }
        pos = stop; node = n;
        // the rest of the way, along the edge
        var rest = offset - Flat(stop - from);
        var along = rest - edge * Vector3.Dot(rest, edge);
        if (along.LengthSquared() < 1e-10f) return;
        g.Trace(pos, node, pos + along, out stop, out n, out _);
        pos = stop; node = n;
    }

    private void Write()
    {
        if (updatePosition) { transform.position = pos; lastWritten = pos; }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }
}
