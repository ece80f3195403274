/*
 * Waits for the player's hub, gathers its references, then each frame offers Nela to the
 * interaction ray according to her state. A key press checks that state, sets it to Interacting
 * through ToggleForInteraction, and only then opens the menu or starts the Q partner. The state
 * lives in NelaManager and is shared with her other behaviours, so she refuses both keys until
 * something sets it back to Idle.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>Nela's entry for the two interaction keys: E opens the conversation menu, Q the joint animation. She is
/// offered to the interaction ray only while she is idle.</summary>
public class NelaInteract : Behaviour, EInteract, QInteract
{
    public DialogueGeneric? dialogue;
    public Behaviour? qInteract;
    public NelaManager? nelaManager;
    public PlayerManager? playerManager;
    public InteractManager? interact;
    public bool trigger;
    public bool canE = true;
    public bool canQ = true;
    public GameObject? mobileJoystick;
    public Text? closePromptText;
    public Button? closeMenuButton;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        while (!PlayerManager.instance.Exists()) yield return null;
        playerManager = PlayerManager.instance;
        nelaManager = GetComponentInParent<NelaManager>();
        interact = GetComponent<InteractManager>();
        if (!dialogue.Exists()) dialogue = GetComponent<DialogueGeneric>();
        // A scene reference that does not implement the interface is replaced as well, not just an
        // empty one.
        if (!qInteract.Exists() || qInteract is not Game.QInteract) qInteract = FindQ();
        if (closePromptText.Exists()) closePromptText!.text = "Tap close to stop talking.";
    }

    private Behaviour? FindQ()
    {
        // This component is a QInteract too; picking itself would start nothing, since its own
        // QInteract refuses once the state is Interacting.
        foreach (var c in gameObject.GetComponents<Component>())
            if (c is Game.QInteract && c != this && c is Behaviour b) return b;
        return null;
    }

    protected override void Update()
    {
        // Set anew each frame, so a ToggleInteractive call from elsewhere holds only until the
        // next Update.
        if (nelaManager.Exists() && interact.Exists()) interact!.ToggleInteractive(nelaManager!.state == NelaState.Idle);
    }

    public void EInteract()
    {
        if (!nelaManager.Exists() || !playerManager.Exists() || nelaManager!.state != NelaState.Idle || !canE)
        {
            Log.Warning("Nela cannot be interacted with!", this);
            return;
        }
        if (closeMenuButton.Exists()) closeMenuButton!.gameObject.SetActive(true);
        ToggleForInteraction(true);
        if (dialogue.Exists()) dialogue!.OpenMenu();
    }

    public void QInteract()
    {
        if (!nelaManager.Exists() || !playerManager.Exists() || nelaManager!.state != NelaState.Idle || !canQ) return;
        // Checked before the state changes, so a Q without a partner leaves her Idle rather than
        // stuck in Interacting.
        if (qInteract is not Game.QInteract q || !qInteract.Exists()) return;
        ToggleForInteraction(true);
        q.QInteract();
    }

    public void ToggleForInteraction(bool enabled)
    {
        if (nelaManager.Exists()) nelaManager!.state = enabled ? NelaState.Interacting : NelaState.Idle;
        if (interact.Exists()) interact!.ToggleInteractive(!enabled);
        trigger = enabled;
        if (mobileJoystick.Exists()) mobileJoystick!.SetActive(!enabled);
    }

    public void CloseInteraction()
    {
        ToggleForInteraction(false);
        // ToggleForInteraction has just offered her again; this withdraws her until the next
        // Update sees the Idle state.
        if (interact.Exists()) interact!.ToggleInteractive(false);
        if (closeMenuButton.Exists()) closeMenuButton!.gameObject.SetActive(false);
    }

    public void ToggleE(bool toggle) => canE = toggle;
    public void ToggleQ(bool toggle) => canQ = toggle;
    public void ToggleInteractive(bool enabled) { if (interact.Exists()) interact!.ToggleInteractive(enabled); }
}
