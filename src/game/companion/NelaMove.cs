/*
 * Start collects her movement parts and applies the mode the scene set; later changes come through
 * SetMovementState or its string form. All of them end in RunMovementState, which switches
 * everything off and then enables what the current mode needs. NelaMakeWay reads movementState and
 * currentRoutine to tell whether she is free to step aside.
 */
using Engine;

namespace Game;

/// <summary>Nela's movement switchboard: the mode, the systems behind it, and the one movement routine that may run.</summary>
public class NelaMove : Behaviour
{
    public NelaManager? manager;
    public MovementState movementState = MovementState.NoMove;
    public NelaTurn? turn;
    public Animator? animator;
    public NavMeshAgent? nma;
    public Routine? currentRoutine;
    public List<IMovement> movementSystems = new();
    public AIMoveTo? moveTo;
    public NelaFollow? follow;
    public AIChase? chase;

    protected override void Start()
    {
        if (!manager.Exists()) manager = GetComponent<NelaManager>();
        if (!turn.Exists()) turn = GetComponent<NelaTurn>();
        nma = GetComponent<NavMeshAgent>();
        moveTo = GetComponent<AIMoveTo>();
        follow = GetComponent<NelaFollow>();
        chase = GetComponent<AIChase>();
        movementSystems = GetComponentsInChildren<IMovement>();
        // Has to come last, since it uses the references gathered above.
        RunMovementState();
    }

    public void SetMovementState(MovementState newState)
    {
        movementState = newState;
        RunMovementState();
    }

    /// <summary>For scene events: the mode by its exact member name.</summary>
    public void SetMovementString(string newState)
    {
        if (!EnumNames.TryParse(newState, out MovementState s))
        {
            Log.Error("Invalid Movement State name: " + newState, this);
            return;
        }
        SetMovementState(s);
    }

    /// <summary>
    /// Really halts the walk, whereas RunMovementState only lets go of the reference and the
    /// routine runs on.
    /// </summary>
    public void StopCurrentRoutine()
    {
        if (currentRoutine is null) return;
        StopRoutine(currentRoutine);
        currentRoutine = null;
    }

    public void RunMovementState()
    {
        // Without an animator or agent the new mode is recorded, but no system is switched.
        if (!animator.Exists() || !nma.Exists()) return;
        foreach (var m in movementSystems) m.ToggleMovement(false);
        if (turn.Exists()) turn.enabled = false;
        // a walk already under way is left to finish by itself
        currentRoutine = null;
        // NoMove has no case, so everything stays off; Chasing and Moving leave the turn component
        // off too.
        switch (movementState)
        {
            case MovementState.Idle:
                if (turn.Exists()) turn.enabled = true;
                break;
            case MovementState.Following:
                if (turn.Exists()) turn.enabled = true;
                if (follow.Exists()) follow.active = true;
                break;
            case MovementState.Chasing:
                if (chase.Exists()) chase.active = true;
                break;
            case MovementState.Moving:
                if (moveTo.Exists()) moveTo.active = true;
                break;
        }
    }
}
