using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>An item the player picks up: the right hand reaches for it, it snaps into the hand, and after a moment it
/// goes into the inventory under its identifier.</summary>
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
        if (hand.Exists()) hand!.rightHandTarget = transform;
        if (tavoAnimator.Exists()) tavoAnimator!.SetTrigger("Grab");
        if (dialogue.Exists()) dialogue!.StartDialogue();
        yield return new WaitSeconds(pickUpTime * 0.5f);

        var source = GetComponent<AudioSource>();
        if (clip.Count > 0 && source.Exists()) source!.PlayOneShot(clip[Rand.Range(0, clip.Count)]);
        var body = GetComponent<Rigidbody>();
        if (body.Exists()) body!.isKinematic = true;
        var col = GetComponent<Collider>();
        if (col.Exists()) col!.enabled = false;
        if (itemBone.Exists()) transform.SetParent(itemBone, true);

        float held = 0;
        while (held <= pickUpTime * 0.5f)
        {
            if (itemBone.Exists())
            {
                transform.localPosition = posOffset;
                transform.localRotation = rotOffset;
            }
            yield return null;
            held += Time.deltaTime;
        }

        if (manager.Exists()) manager!.DestroyInteractive(true);
        if (hand.Exists()) hand!.ClearRightHandTarget();
        if (inventory.Exists()) inventory!.AddItem(itemID);
        GameObject.Destroy(gameObject);
    }
}
