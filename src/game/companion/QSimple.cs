using Engine;

namespace Game;

/// <summary>Q at Nela as a timed joint animation: the player is put on the snap point, held still, both animators get the
/// trigger (or the timeline plays), and after the interaction's length the player is given back.</summary>
public class QSimple : Behaviour, QInteract
{
    public Behaviour? tavoMove;
    public Behaviour? tavoLook;
    public Behaviour? nelaIKScript;
    public Animator? nelaAnimator;
    public Animator? tavoAnimator;
    public string TriggerName = "Q_Hug";
    public float interactionLength = 2f;
    public Transform? tavoSnapPoint;
    public Transform? tavoRoot;
    public float snapTolerance = 0.1f;
    public bool interactionPlaying;
    /// <summary>A timeline that plays the joint animation in place of the trigger; its length is the interaction's.</summary>
    public PlayableAnimation? timeline;

    protected override void Start()
    {
        // the player's parts come from the hub when the scene leaves them out
        var hub = PlayerManager.instance;
        if (!hub.Exists()) return;
        if (!tavoMove.Exists()) tavoMove = hub!.move;
        if (!tavoLook.Exists()) tavoLook = hub!.look;
        if (!tavoAnimator.Exists()) tavoAnimator = hub!.animator;
        if (!tavoRoot.Exists() && hub!.person.Exists()) tavoRoot = hub.person!.transform;
    }

    public void QInteract()
    {
        if (interactionPlaying) return;
        interactionPlaying = true;
        if (tavoRoot.Exists() && tavoSnapPoint.Exists()
            && Vector3Distance(tavoRoot!.position, tavoSnapPoint!.position) > snapTolerance)
        {
            tavoRoot.position = tavoSnapPoint.position;
            tavoRoot.rotation = tavoSnapPoint.rotation;
            // the look turns the body from its own angle; start it from the snap point's
            if (tavoLook is tavoLook look && look.Exists())
            {
                look.bodyBaseRotation = tavoSnapPoint.rotation;
                look.bodyRotationY = 0;
            }
        }
        if (tavoMove.Exists()) tavoMove!.enabled = false;
        if (tavoLook.Exists()) tavoLook!.enabled = false;
        if (nelaIKScript.Exists()) nelaIKScript!.enabled = false;
        float length = interactionLength;
        if (timeline.Exists() && timeline!.director.Exists())
        {
            timeline.Play();
            length = (float)timeline.director!.duration;
        }
        else if (!string.IsNullOrEmpty(TriggerName))
        {
            if (nelaAnimator.Exists()) nelaAnimator!.SetTrigger(TriggerName);
            if (tavoAnimator.Exists()) tavoAnimator!.SetTrigger(TriggerName);
        }
        Invoke(EndInteraction, length);
    }

    public void EndInteraction()
    {
        if (tavoMove.Exists()) tavoMove!.enabled = true;
        if (tavoLook.Exists()) tavoLook!.enabled = true;
        if (nelaIKScript.Exists()) nelaIKScript!.enabled = true;
        interactionPlaying = false;
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
