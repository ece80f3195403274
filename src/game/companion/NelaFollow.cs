using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Walks Nela after her target on the navigation mesh once it has stayed out of her reach for a while, and stops
/// her once she is back within reach.</summary>
public class NelaFollow : Behaviour, IMovement
{
    public Transform? followTarget;
    public FollowProfile? profile;
    public NelaMove? move;
    public bool active;

    // the routines this component started, so it only ever clears its own handle
    private Routine? beginRoutine, followRoutine;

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
        if (TargetDistance() > profile.farDistance)
            move.currentRoutine = beginRoutine = StartRoutine(BeginFollowRoutine());
    }

    private float TargetDistance() => Vector3.Distance(followTarget!.position, transform.position);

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
        while (StillFar())
        {
            if (agent.Exists())
            {
                agent.SetDestination(followTarget!.position);
                SetSpeed(m, agent.velocity.LengthSquared() > 0.0025f ? 1 : 0);
            }
            yield return null;
        }
        SetSpeed(m, 0);
        if (agent.Exists()) agent.enabled = false;
        if (m.manager.Exists()) m.manager.state = NelaState.Idle;
        if (m.currentRoutine == followRoutine) m.StopCurrentRoutine();
    }

    private static void SetSpeed(NelaMove m, float speed)
    {
        if (m.animator.Exists()) m.animator.SetFloat("Speed", speed);
    }
}
