using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>An item the player picks up: the right hand reaches for it, takes it at its grip point, brings it in, and
/// after a moment it goes into the inventory under its identifier.</summary>
public class ItemPickup : Behaviour, EInteract
{
    public float pickUpTime = 1f;
    public string itemID = "";
    public Vector3 posOffset = new(-4.1e-5f, 6.1e-4f, -3e-4f);
    public Quaternion rotOffset = new(0, 0, 288, 1);
    public DialogueTree? dialogue;
    public List<AudioClip> clip = new();
    public TavoInventory? inventory;
    public Animator? tavoAnimator;
    public Transform? itemBone;
    public FBBIKFunctions? hand;
    public InteractManager? manager;
    /// <summary>Rate per second at which the hand takes up its reach, and the held item settles into its grip.</summary>
    public float reachBlendSpeed = 20f;

    protected override void Start() => manager = GetComponentInParent<InteractManager>();

    public void EInteract()
    {
        gameObject.layer = 0;
        var player = PlayerManager.instance;
        if (player.Exists() && player!.person.Exists())
        {
            inventory = player.person!.GetComponentInChildren<TavoInventory>();
            tavoAnimator = player.person.GetComponentInChildren<Animator>();
        }
        if (player.Exists() && player!.IK.Exists())
        {
            hand = player.IK!.GetComponent<FBBIKFunctions>();
            itemBone = player.IK.itemR;
        }
        if (manager.Exists()) manager!.ToggleInteractive(false);
        StartRoutine(PickUp());
    }

    private IEnumerator PickUp()
    {
        float half = pickUpTime * 0.5f;
        // the hand aims at a point of its own, not at the item: once the item sits in the hand, a target inside the
        // hand would make the hand chase itself
        Transform? reach = null;
        float blendSpeed = hand.Exists() ? hand!.blendSpeed : 0;
        if (hand.Exists() && itemBone.Exists())
        {
            reach = new GameObject(gameObject.name + " Reach").transform;
            reach.position = itemBone!.position;
            reach.rotation = itemBone.rotation;
            hand!.rightHandTarget = reach;
            // the reach starts at the hand itself, so a quick weight cannot jerk it
            hand.SetBlendSpeed(reachBlendSpeed);
        }
        else if (hand.Exists()) hand!.rightHandTarget = transform;
        if (tavoAnimator.Exists()) tavoAnimator!.SetTrigger("Grab");
        if (dialogue.Exists()) dialogue!.StartDialogue();

        var start = transform.position;
        var handStart = reach.Exists() ? reach!.position : start;
        float reachable = ArmLength();
        bool carried = false;
        float elapsed = 0;
        while (elapsed < half)
        {
            yield return null;
            elapsed += Time.deltaTime;
            if (!reach.Exists() || !itemBone.Exists()) continue;
            float u = SmoothStep(elapsed / half);
            // an item beyond the arm's length comes the rest of the way to meet the outstretched hand
            if (Shoulder() is Vector3 shoulder && reachable > 0 && Vector3.Distance(shoulder, start) > reachable)
            {
                if (!carried) { Carry(); carried = true; }
                var goal = shoulder + Vector3.Normalize(start - shoulder) * reachable;
                transform.position = Vector3.Lerp(start, goal, u);
            }
            var grip = transform.position - Vector3.Transform(posOffset, itemBone!.rotation);
            reach!.position = Vector3.Lerp(handStart, grip, u);
            reach.rotation = itemBone.rotation;
        }

        var source = GetComponent<AudioSource>();
        if (clip.Count > 0 && source.Exists()) source!.PlayOneShot(clip[Rand.Range(0, clip.Count)]);
        if (!carried) Carry();
        if (itemBone.Exists()) transform.SetParent(itemBone, true);
        // the hand lets go of its reach and brings the item in as its weight falls back to the animation
        if (hand.Exists()) { hand!.ClearRightHandTarget(); hand.SetBlendSpeed(blendSpeed); }
        if (reach.Exists()) GameObject.Destroy(reach!.gameObject);

        float held = 0;
        while (held <= half)
        {
            if (itemBone.Exists())
            {
                // settles into its grip instead of jumping there
                float k = MathUtil.Clamp01(Time.deltaTime * reachBlendSpeed);
                transform.localPosition = Vector3.Lerp(transform.localPosition, posOffset, k);
                transform.localRotation = Quaternion.Slerp(transform.localRotation, Quaternion.Normalize(rotOffset), k);
            }
            yield return null;
            held += Time.deltaTime;
        }

        if (manager.Exists()) manager!.DestroyInteractive(true);
        if (hand.Exists()) hand!.ClearRightHandTarget();
        if (inventory.Exists()) inventory!.AddItem(itemID);
        GameObject.Destroy(gameObject);
    }

    private void Carry()
    {
        var body = GetComponent<Rigidbody>();
        if (body.Exists()) body!.isKinematic = true;
        var col = GetComponent<Collider>();
        if (col.Exists()) col!.enabled = false;
    }

    private FullBodyBipedIK? Arm() => hand.Exists() && hand!.fbb.Exists() ? hand.fbb : null;

    private Vector3? Shoulder() => Arm() is { } fbb && fbb.rightUpperArm.Exists() ? fbb.rightUpperArm!.position : null;

    /// <summary>How far from the shoulder the hand can hold an item: the arm's two bones, a little short of straight.</summary>
    private float ArmLength()
    {
        if (Arm() is not { } fbb || !fbb.rightUpperArm.Exists() || !fbb.rightForearm.Exists() || !fbb.rightHand.Exists()) return 0;
        return 0.95f * (Vector3.Distance(fbb.rightUpperArm!.position, fbb.rightForearm!.position)
            + Vector3.Distance(fbb.rightForearm.position, fbb.rightHand!.position));
    }

    private static float SmoothStep(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3 - 2 * t);
    }
}
