using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Walks Nela after her target on the navigation mesh once it has stayed out of her reach for a while, and stops
/// her once she is back within reach, but never in front of the player's camera, and never for good against a wall she
/// cannot pass.</summary>
public class NelaFollow : Behaviour, IMovement
{
    public Transform? followTarget;
    public FollowProfile? profile;
    public NelaMove? move;
    public bool active;

    // the routines this component started, so it only ever clears its own handle
    private Routine? beginRoutine, followRoutine;
    // where the target stood when she last gave up on reaching it; she tries again once it has moved on
    private bool gaveUp;
    private Vector3 gaveUpAt;
    private const float MoveOnDistance = 0.5f;
    // what counts as getting somewhere while she walks
    private const float Progress = 0.05f, Moved = 0.1f;

    public void ToggleMovement(bool enabled) => active = enabled;

    protected override void Start()
    {
        // the profile is required scene data: say so once instead of standing still without a word
        if (profile is null) Log.Warning($"NelaFollow on '{gameObject.name}': no profile is set; she does not follow.", this);
        StartRoutine(WaitForPlayer());
    }

    private IEnumerator WaitForPlayer()
    {
        while (true)
        {
            var hub = PlayerManager.instance;
            if (hub.Exists() && hub.person.Exists())
            {
                move = GetComponent<NelaMove>();
                followTarget = hub.followTarget;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>For scene events. An empty target is first filled with the player's follow point, whatever is passed.</summary>
    public void ChangeTarget(GameObject newTarget)
    {
        if (!followTarget.Exists())
        {
            var hub = PlayerManager.instance;
            followTarget = hub.Exists() ? hub.followTarget : null;
        }
        else if (newTarget.Exists()) followTarget = newTarget.transform;
    }

    protected override void Update()
    {
        if (!active || !followTarget.Exists() || !move.Exists() || profile is null) return;
        if (!move.manager.Exists() || move.manager.state != NelaState.Idle || move.currentRoutine is not null) return;
        if (gaveUp)
        {
            if (Vector3.Distance(followTarget.position, gaveUpAt) < MoveOnDistance) return;
            gaveUp = false;
        }
        if (TargetDistance() > profile.farDistance)
            move.currentRoutine = beginRoutine = StartRoutine(BeginFollowRoutine());
    }

    // measured over the floor: a player up on furniture would otherwise have her stop right under him
    private float TargetDistance() => FlatDistance(followTarget!.position, transform.position);

    private bool StillFar() =>
        followTarget.Exists() && profile is not null && TargetDistance() > profile.farDistance;

    public IEnumerator BeginFollowRoutine()
    {
        yield return new WaitSeconds(profile?.farTime ?? 0);
        var m = move;
        if (!m.Exists()) yield break;
        if (StillFar() && m.manager.Exists() && m.manager.state == NelaState.Idle)
        {
            m.currentRoutine = followRoutine = StartRoutine(FollowRoutine());
            yield break;
        }
        // a mode change may have handed the slot on meanwhile: only a handle of ours is cleared
        if (m.currentRoutine == beginRoutine) m.StopCurrentRoutine();
    }

    public IEnumerator FollowRoutine()
    {
        var m = move!;
        var agent = m.nma;
        if (agent.Exists()) agent.enabled = true;
        if (m.manager.Exists()) m.manager.state = NelaState.Moving;
        double checkedAt = Time.time;
        float nearest = float.PositiveInfinity;
        var checkedFrom = transform.position;
        // once she heads for his side she goes all the way there: cutting the corner would put her at his elbow
        bool aside = false;
        float sceneStop = agent.Exists() ? agent.stoppingDistance : 0, arrive = sceneStop + 0.1f;
        while (followTarget.Exists() && profile is not null)
        {
            bool inView = InFrontOfPlayer();
            if (!aside && inView && FlatDistance(PlayerPosition(), transform.position) <= profile.farDistance + 0.75f) aside = true;
            Vector3 goal;
            if (aside)
            {
                if (!SideSpot(out goal) || (!inView && FlatDistance(goal, transform.position) <= arrive)) break;
            }
            else
            {
                if (TargetDistance() <= profile.farDistance) break;
                goal = ReachablePoint(followTarget.position);
            }
            float left = FlatDistance(goal, transform.position);
            if (left <= nearest - Progress || FlatDistance(checkedFrom, transform.position) >= Moved)
            {
                nearest = MathF.Min(nearest, left);
                checkedAt = Time.time; checkedFrom = transform.position;
            }
            else if (Time.time - checkedAt >= profile.stallTime)
            {
                // a wall, a jamb or furniture holds her: she gives up here rather than push on for good
                gaveUp = true; gaveUpAt = followTarget.position;
                break;
            }
            if (agent.Exists())
            {
                // braking to a halt at her reach, rather than stopping dead a frame's stride inside it
                agent.stoppingDistance = aside ? sceneStop : MathF.Max(sceneStop, profile.farDistance - 0.05f);
                agent.SetDestination(goal);
                SetSpeed(m, agent.velocity.LengthSquared() > 0.0025f ? 1 : 0);
            }
            yield return null;
        }
        SetSpeed(m, 0);
        if (agent.Exists()) { agent.stoppingDistance = sceneStop; agent.enabled = false; }
        if (m.manager.Exists()) m.manager.state = NelaState.Idle;
        if (m.currentRoutine == followRoutine) m.StopCurrentRoutine();
    }

    private bool FollowsPlayer(out PlayerManager hub)
    {
        hub = PlayerManager.instance!;
        return hub.Exists() && hub.person.Exists() && followTarget == hub.followTarget;
    }

    private Vector3 PlayerPosition() => FollowsPlayer(out var hub) ? hub.person!.transform.position : followTarget!.position;

    /// <summary>The player's follow point, or where the straight way from the player to it leaves the walkable field: a
    /// point behind a wall or on furniture is taken on his side of it.</summary>
    private Vector3 ReachablePoint(Vector3 target)
    {
        if (!FollowsPlayer(out var hub)) return target;
        var from = hub.person!.transform.position;
        if (!NavMesh.Raycast(from, target, out var hit, Filter())) return target;
        var back = from - hit.position;
        back.Y = 0;
        // a little back from the edge, so the point is on the field and not on its rim
        return back.LengthSquared() > 0.01f ? hit.position + Vector3.Normalize(back) * 0.05f : hit.position;
    }

    /// <summary>Whether she stands in the cone ahead of the player's camera.</summary>
    private bool InFrontOfPlayer()
    {
        if (!FollowsPlayer(out var hub) || profile is null || !ViewOf(hub, out var eye, out var ahead)) return false;
        var to = transform.position - eye;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return true;
        return Vector3.Dot(Vector3.Normalize(to), ahead) > MathF.Cos(profile.frontAngle * MathF.PI / 180f);
    }

    private static bool ViewOf(PlayerManager hub, out Vector3 eye, out Vector3 ahead)
    {
        var view = hub.playerCam.Exists() ? hub.playerCam.transform : hub.person!.transform;
        eye = view.position;
        ahead = view.forward;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-6f)
        {
            // looking straight down: his body says where ahead is
            ahead = hub.person!.transform.forward;
            ahead.Y = 0;
        }
        if (ahead.LengthSquared() < 1e-6f) return false;
        ahead = Vector3.Normalize(ahead);
        return true;
    }

    // beside him first, then further round behind him; each both ways
    private static readonly float[] SideAngles = { 90, -90, 120, -120, 150, -150, 180 };

    /// <summary>The spot beside or behind the player, out of his view, on his side of any wall, that is nearest to her.</summary>
    private bool SideSpot(out Vector3 spot)
    {
        spot = transform.position;
        if (!FollowsPlayer(out var hub) || profile is null || !ViewOf(hub, out _, out var ahead)) return false;
        var from = hub.person!.transform.position;
        var filter = Filter();
        float best = float.PositiveInfinity;
        foreach (float a in SideAngles)
        {
            if (MathF.Abs(a) < profile.frontAngle) continue;
            float r = a * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            // turned clockwise seen from above
            var dir = new Vector3(ahead.X * c + ahead.Z * s, 0, -ahead.X * s + ahead.Z * c);
            if (!NavMesh.SamplePosition(from + dir * profile.sideDistance, out var hit, 0.3f, filter)) continue;
            if (NavMesh.Raycast(from, hit.position, out _, filter)) continue;
            float d = FlatDistance(hit.position, transform.position);
            if (d < best) { best = d; spot = hit.position; }
        }
        return best < float.PositiveInfinity;
    }

    private NavMeshQueryFilter Filter()
    {
        var agent = move.Exists() ? move.nma : null;
        return agent.Exists() ? new NavMeshQueryFilter(agent.agentTypeID, agent.areaMask) : new NavMeshQueryFilter(0, NavMesh.AllAreas);
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static void SetSpeed(NelaMove m, float speed)
    {
        if (m.animator.Exists()) m.animator.SetFloat("Speed", speed);
    }
}
