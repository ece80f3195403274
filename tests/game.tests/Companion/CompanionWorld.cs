/*
 * Sets up the scene that the companion tests share: floor and walls, a navigation mesh built over
 * them, the player with a follow point, and the companion with her components. The order matters:
 * the mesh is built after the boxes, the player exists before she wakes, and she stays inactive
 * until she is configured. The constructor then runs two frames, so tests begin with her systems
 * started and, if the player is out of reach, with her wait already counting. Disposing it
 * disposes the world.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Companion;

/// <summary>A floor with a walkable field, the player hub on "Tavo" and Nela with her hub, movement systems, turning and
/// making way, a body mesh and an animator with her parameters.</summary>
internal sealed class CompanionWorld : IDisposable
{
    public readonly HeadlessWorld w;
    public readonly GameObject player, nela;
    public readonly Transform followPoint;
    public readonly NelaManager hub;
    public readonly NelaMove move;
    public readonly NelaFollow follow;
    public readonly NelaTurn turn;
    /// <summary>
    /// Null when the world is built with withMakeWay set to false, despite its type.
    /// </summary>
    public readonly NelaMakeWay makeWay;
    public readonly NavMeshAgent agent;
    public readonly Animator animator;
    public readonly MeshRenderer body;
    public readonly Material bodyMaterial = new(new Color(0.2f, 0.5f, 0.4f, 1)) { name = "Body" };

    /// <param name="walls">blocks (x0, z0, x1, z1) standing on the floor, 2 m high</param>
    public CompanionWorld(Vector3 nelaAt, Vector3 playerAt, MovementState mode = MovementState.Following, float floor = 20,
        (float x0, float z0, float x1, float z1)[]? walls = null, bool withMakeWay = true, float frameTime = 1f / 60f)
    {
        w = new HeadlessWorld(frameTime);
        // The box is 0.1 thick and centred at -0.05, which puts the walking surface at height 0.
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(floor, 0.1f, floor));
        // Corners become a centre and a size: (0.9, -9, 1.1, 4) gives a centre at x 1, z -2.5 and
        // a size of 0.2 by 2 by 13.
        foreach (var (x0, z0, x1, z1) in walls ?? Array.Empty<(float, float, float, float)>())
            Box("Wall", new Vector3((x0 + x1) / 2, 1, (z0 + z1) / 2), new Vector3(x1 - x0, 2, z1 - z0));
        new GameObject("Navigation").AddComponent<NavMeshSurface>().BuildNavMesh();

        player = new GameObject("Tavo");
        player.transform.position = playerAt;
        // A child of the player with no offset, so it sits at his position and moves with him
        // unless a test shifts it.
        followPoint = new GameObject("Follow Target").transform;
        followPoint.SetParent(player.transform, false);
        var ph = player.AddComponent<PlayerManager>();
        ph.person = player;
        ph.followTarget = followPoint;

        nela = new GameObject("Nela");
        nela.SetActive(false);
        nela.transform.position = nelaAt;
        hub = nela.AddComponent<NelaManager>();
        move = nela.AddComponent<NelaMove>();
        agent = nela.AddComponent<NavMeshAgent>();
        // Starts switched off; the tests expect it off again whenever she is not walking.
        agent.enabled = false;
        agent.speed = 2; agent.acceleration = 8; agent.angularSpeed = 360; agent.stoppingDistance = 0.5f;
        turn = nela.AddComponent<NelaTurn>();
        follow = nela.AddComponent<NelaFollow>();
        follow.profile = new FollowProfile();
        nela.AddComponent<AIMoveTo>();
        nela.AddComponent<AIChase>();
        makeWay = withMakeWay ? nela.AddComponent<NelaMakeWay>() : null!;
        var rig = new GameObject("Rig");
        rig.transform.SetParent(nela.transform, false);
        animator = rig.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        rig.AddComponent<MeshFilter>().primitive = "Capsule";
        body = rig.AddComponent<MeshRenderer>();
        body.sharedMaterial = bodyMaterial;
        // Set while she is still inactive, so the chosen mode is in place when her components
        // start.
        move.movementState = mode;
        move.animator = animator;
        nela.SetActive(true);
        w.Step(2); // starts, and the hub lookups of the player
    }

    private static void Box(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// Declares the parameters by name and type, with a single Idle state; the follow tests read
    /// Speed back through the animator.
    /// </summary>
    private static RuntimeAnimatorController Controller() => new()
    {
        name = "Nela",
        parameters =
        {
            new() { name = "Speed", type = AnimatorControllerParameterType.Float },
            new() { name = "Turn", type = AnimatorControllerParameterType.Trigger },
            new() { name = "Right:Left", type = AnimatorControllerParameterType.Bool },
        },
        layers = { new AnimatorControllerLayer { name = "Base", states = { new AnimatorState { name = "Idle" } } } },
    };

    public float FlatDistanceToPlayer
    {
        // Drops the height, so (3, 1, 4) apart counts as 5.
        get { var d = player.transform.position - nela.transform.position; return new Vector2(d.X, d.Z).Length(); }
    }

    public void Dispose() => w.Dispose();
}
