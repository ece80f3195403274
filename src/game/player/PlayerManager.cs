using System.Numerics;
using Engine;

namespace Game;

/// <summary>The one door to the player: references to its parts and the switches that hold and release it.</summary>
public class PlayerManager : Behaviour
{
    private static readonly WorldLocal<PlayerManager> current = new();
    /// <summary>The player hub of the running world; after its scene unloads it refers to a destroyed component.</summary>
    public static PlayerManager? instance { get => current.Value; set => current.Value = value; }

    public GameObject? person;
    public Transform? followTarget;
    public Camera? playerCam;
    public Animator? animator;
    public AnimatorFunctions? animFunctions;
    public Collider? col;
    public Rigidbody? rb;
    public TavoIK? IK;
    // the walking controller, or the fuller one (a kind of it) where the scene allows sprint, crouch and jump
    public tavoMoveBasic? move;
    public tavoLook? look;
    public PlayerCursor? cursor;
    public Expressions? express;
    public TavoInventory? inventory;
    public TavoInteract? interact;
    public DynamicPauseMenu? pause;
    public PlayerInterface? playerInterface;

    protected override void Start()
    {
        if (instance.Exists() && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        if (look.Exists()) look.UpdateSensitivity();
        // the touch controls attach here once they exist
    }

    /// <summary>Holds (false) or frees (true) the whole player: for item interactions and scripted sequences.</summary>
    public void InteractionToggle(bool enable)
    {
        if (interact.Exists()) interact!.ToggleInteract(enable);
        if (look.Exists()) look.enabled = enable;
        if (move.Exists()) move.ToggleMovement(enable, false);
        if (IK.Exists())
        {
            if (IK!.fbb.Exists()) IK.fbb!.enabled = enable;
            var laik = IK.GetComponent<LAIKFunctions>();
            if (laik.Exists()) laik!.ClearTarget(enable);
        }
        if (cursor.Exists()) cursor.Toggle(enable);
        // a held player cannot pause
        if (pause.Exists()) pause!.enabled = enable;
        if (col.Exists()) col.enabled = enable;
        if (rb.Exists()) rb.isKinematic = !enable;
    }

    /// <summary>Holds (false) or frees (true) the player for a dialogue menu; the body stays as it is.</summary>
    public void DialogueToggle(bool enable)
    {
        if (interact.Exists()) interact!.ToggleInteract(enable);
        if (look.Exists()) look.enabled = enable;
        if (move.Exists()) move.ToggleMovement(enable, false);
        if (pause.Exists()) pause!.enabled = enable;
        // options are picked with the pointer; phones never lock it
        if (!enable || App.isMobilePlatform)
        {
            Cursor.lockState = CursorLockMode.None;
            Cursor.visible = true;
        }
        else
        {
            Cursor.lockState = CursorLockMode.Locked;
            Cursor.visible = false;
        }
        if (cursor.Exists()) cursor.Toggle(enable);
    }

    /// <summary>Switches the movement component itself; its canMove flag is left alone.</summary>
    public void ToggleMove(bool enable)
    {
        if (move.Exists()) move.enabled = enable;
    }

    /// <summary>"On", "Limit" or "Off", exactly; anything else changes nothing.</summary>
    public void ToggleLook(string state)
    {
        if (!look.Exists()) return;
        switch (state)
        {
            case "On": look.looklock = false; look.looklimited = false; break;
            case "Limit": look.looklock = false; look.looklimited = true; break;
            case "Off": look.looklock = true; look.looklimited = false; break;
        }
    }

    /// <summary>Puts the animated body back on its root after an animation has carried it away.</summary>
    public void ResetPlayerPerson()
    {
        if (!animator.Exists()) return;
        animator!.transform.localRotation = Quaternion.Identity;
        animator.transform.localPosition = Vector3.Zero;
    }

    /// <summary>Removes this hub (not its object), so a later one can claim the instance.</summary>
    public void DestroyPlayer() => GameObject.Destroy(this);
}
