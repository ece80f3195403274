/*
 * Each frame Update casts a ray from tavoRayOrigin and uses the hit in three ways: it highlights
 * the outline named by the object's InteractManager, fills the cursor, and on a key press or click
 * calls the EInteract or QInteract component on the hit object. lastOutline carries the
 * highlighted object from frame to frame, so outlines switch only when the target changes.
 * ToggleInteract gates all of this, and PerformInteract fires the main action without a key.
 */
using Engine;

namespace Game;

/// <summary>The interaction ray: highlights what the player aims at, fills the crosshair, and fires the main (E, left
/// click) and second (Q) actions of the thing hit.</summary>
public class TavoInteract : Behaviour
{
    public float interactRange = 3f;
    public Transform? tavoRayOrigin;
    public LayerMask interactLayer;
    public PlayerCursor? cursor;
    public OutlineObject? lastOutline;
    public bool active = true;

    protected override void Start()
    {
        if (!cursor.Exists()) cursor = GetComponentInChildren<PlayerCursor>();
    }

    public void ToggleInteract(bool enable)
    {
        if (cursor.Exists()) cursor!.Toggle(enable);
        active = enable;
    }

    private static bool GamePaused
    {
        get
        {
            var p = PlayerManager.instance;
            return p.Exists() && p!.pause.Exists() && p.pause!.isPaused;
        }
    }

    /// <summary>
    /// Casts a fresh ray on each read, and looks for EInteract on the collider's own object, not on
    /// its parents.
    /// </summary>
    public bool CanPerformInteract =>
        active && isActiveAndEnabled && tavoRayOrigin.Exists() && !GamePaused
        && Cast(out var hit) && hit.collider!.gameObject.GetComponent<EInteract>() is not null;

    public void PerformInteract()
    {
        if (!CanPerformInteract) return;
        if (Cast(out var hit)) hit.collider!.gameObject.GetComponent<EInteract>()?.EInteract();
    }

    protected override void Update()
    {
        // Returning here also skips the key checks below, so nothing can be used while paused or
        // switched off.
        if (!active || GamePaused)
        {
            DropOutline();
            return;
        }
        if (Cast(out var hit))
        {
            var manager = hit.collider!.gameObject.GetComponent<InteractManager>();
            // An outline that fails Exists becomes null, so the comparison below counts it as no
            // target.
            var outline = manager.Exists() && manager!.outline.Exists() ? manager.outline : null;
            if (cursor.Exists()) cursor!.Fill();
            if (outline != lastOutline)
            {
                if (lastOutline.Exists()) lastOutline!.DisableOutline();
                if (outline.Exists()) outline!.EnableOutline(outline.outlineColor);
                lastOutline = outline;
            }
        }
        else if (lastOutline is not null) DropOutline();
        else if (cursor.Exists()) cursor!.Fade();

        // With a finger on the screen the mouse button is not read, and a click over the UI does
        // not reach the world.
        bool click = Input.touchCount == 0 && Input.GetMouseButtonDown(0) && !UI.IsPointerOverUI();
        if (Input.GetKeyDown(Key.E) || click)
        {
            if (Cast(out hit)) hit.collider!.gameObject.GetComponent<EInteract>()?.EInteract();
        }
        if (Input.GetKeyDown(Key.Q))
        {
            if (Cast(out hit)) hit.collider!.gameObject.GetComponent<QInteract>()?.QInteract();
        }
    }

    private void DropOutline()
    {
        // This tests the reference alone: an outline that no longer exists is still forgotten,
        // just not called.
        if (lastOutline is null) return;
        if (lastOutline.Exists()) lastOutline.DisableOutline();
        lastOutline = null;
    }

    // the interaction layer only: walls and furniture on other layers do not stop the ray
    private bool Cast(out RaycastHit hit)
    {
        hit = default;
        if (!tavoRayOrigin.Exists()) return false;
        return Physics.Raycast(tavoRayOrigin!.position, tavoRayOrigin.forward, out hit, interactRange, interactLayer,
            QueryTriggerInteraction.UseGlobal) && hit.collider.Exists();
    }
}
