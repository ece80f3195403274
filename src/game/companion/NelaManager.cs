using Engine;

namespace Game;

/// <summary>Nela's hub: her parts, and the one state every companion behaviour reads before it acts.</summary>
public class NelaManager : Behaviour, IProbeDetail
{
    public NelaState state = NelaState.Idle;
    public NelaMove? move;
    public NelaIK? IK;
    public Animator? animManager;
    public NelaLifeManager? lifeManager;
    public NelaInteract? interact;

    protected override void Start()
    {
        if (!move.Exists()) move = GetComponent<NelaMove>();
        if (!IK.Exists()) IK = GetComponentInChildren<NelaIK>();
        if (!animManager.Exists()) animManager = GetComponentInChildren<Animator>();
        if (!lifeManager.Exists()) lifeManager = GetComponentInChildren<NelaLifeManager>();
        if (!interact.Exists()) interact = GetComponentInChildren<NelaInteract>();
    }

    protected override void Update()
    {
        // a conversation holds her; whoever ends the activity sets her free again
        var dialogue = DialogueManager.instance;
        if (dialogue.Exists() && dialogue.isTalking) state = NelaState.Talking;
    }

    public string ProbeDetail => $"state={state}";

    /// <summary>For scene events: the state by its exact member name.</summary>
    public void SetState(string stateString)
    {
        if (EnumNames.TryParse(stateString, out NelaState s)) state = s;
        else Log.Warning("Invalid NelaState string: " + stateString, this);
    }
}
