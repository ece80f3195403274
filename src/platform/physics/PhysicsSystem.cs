// Jitter takes most vectors as "in"; passing them with "ref" is the same call
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>The world's physics on Jitter2: one simulation step per fixed step, transforms copied to the bodies before it
/// and back after it, then triggers and collision events posted to the world's contact queue. Its bodies and shapes
/// follow what colliders, rigid bodies and hinges report when they are added, switched, moved or destroyed.</summary>
public sealed partial class PhysicsSystem : WorldSystem, INarrowPhaseFilter
{
    public static PhysicsSystem Of(World world) => world.GetSystem<PhysicsSystem>()!;

    // made on first use: every world has this system, most tests' worlds never simulate anything
    private JWorld? simulationWorld;
    private JWorld jw => simulationWorld ??= NewSimulation();
    private readonly Dictionary<Collider, Part> parts = new();
    private readonly Dictionary<RigidBodyShape, Part> byShape = new();
    private readonly Dictionary<Rigidbody, Body> bodies = new();
    private readonly List<Body> bodyList = new();
    private readonly List<Part> partList = new();
    private readonly List<HingeJoint> hinges = new();
    private readonly uint[] ignoreMatrix = new uint[32];
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();
    private int nextId = 1;

    // scratch kept between calls so a step allocates nothing
    private readonly List<IDynamicTreeProxy> proxies = new();
    private readonly List<Collider> dropColliders = new();
    private HashSet<ulong> pairsNow = new(), pairsBefore = new();
    private readonly Dictionary<ulong, (Part a, Part b)> pairParts = new();
    private readonly List<(Arbiter arbiter, JVector approach)> began = new();
    private readonly List<(JBody a, JBody b)> ended = new();
    private readonly Action<Arbiter> onBegin, onEnd;
    // collision reports are handed out again from the next step on (behaviours copy what they keep, as with the
    // commercial engine's reused callbacks): they are dispatched in the trigger phase of the step that made them
    private readonly List<Collision> collisionPool = new();
    private int collisionsUsed;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly DynamicTree.SweepCastFilterPre sweepFilter;
    private int queryMask;
    private bool queryTriggers;
    private Collider? queryExclude;

    public bool queriesHitTriggers = true;
    public Vector3 gravity { get => ToV(jw.Gravity); set => jw.Gravity = ToJ(value); }
    /// <summary>The Jitter world, for diagnostics and tools.</summary>
    public JWorld simulation => jw;
    public int BodyCount => bodyList.Count;

    public PhysicsSystem()
    {
        onBegin = a =>
        {
            // the approach speed is read here, before the solver takes it away
            for (int i = 0; i < began.Count; i++) if (began[i].arbiter == a) return;
            began.Add((a, a.Body1.Velocity - a.Body2.Velocity));
        };
        onEnd = a =>
        {
            for (int i = 0; i < ended.Count; i++) if (ended[i].a == a.Body1 && ended[i].b == a.Body2) return;
            ended.Add((a.Body1, a.Body2));
        };
        rayFilter = proxy => proxy is RigidBodyShape s && byShape.TryGetValue(s, out var p) && Accept(p);
        sweepFilter = proxy => proxy is RigidBodyShape s && byShape.TryGetValue(s, out var p) && Accept(p);
    }

    private JWorld NewSimulation() => new() { NarrowPhaseFilter = this };

    protected internal override void OnAttach() => TrackExisting();

    protected internal override void Dispose() => simulationWorld?.Dispose();

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore) { ignoreMatrix[a] |= 1u << b; ignoreMatrix[b] |= 1u << a; }
        else { ignoreMatrix[a] &= ~(1u << b); ignoreMatrix[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (ignoreMatrix[a] & (1u << b)) != 0;

    private bool Ignored(int a, int b) => (ignoreMatrix[a] & (1u << b)) != 0;

    // ---------------- the step ----------------

    internal void Step()
    {
        float dt = world.time.fixedDeltaTime;
        if (dt <= 0) return;
        Sync();
        if (simulationWorld is null) return; // nothing was ever simulated
        Remake();
        PreStep(dt);
        jw.Step(dt, multiThread: false);
        PostStep(dt);
        Triggers();
        Collisions();
    }
}
