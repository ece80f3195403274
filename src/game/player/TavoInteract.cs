using Engine;

namespace Game;

/// <summary>What the player aims at: one ray a frame straight ahead from the view point outlines the interactable it hits
/// and fills the crosshair; E (or a left click off the UI) fires its main action, Q its second one.</summary>
public class TavoInteract : Behaviour
{
    public float interactRange = 3f;
    public Transform? tavoRayOrigin;
    public LayerMask interactLayer = 1 << 15;
    public PlayerCursor? cursor;
    public OutlineObject? lastOutline;
    public bool active = true;

    protected override void Start()
    {
        if (!cursor.Exists()) cursor = GetComponentInChildren<PlayerCursor>();
    }

    public void ToggleInteract(bool enable)
    {
        if (cursor.Exists()) cursor.Toggle(enable);
        active = enable;
    }

    public bool CanPerformInteract =>
        active && isActiveAndEnabled && tavoRayOrigin.Exists() && Cast(out var hit) && hit.collider!.GetComponent<EInteract>() is not null;

    public void PerformInteract()
    {
        if (CanPerformInteract && Cast(out var hit)) hit.collider!.GetComponent<EInteract>()?.EInteract();
    }

    private bool Cast(out RaycastHit hit)
    {
        hit = default;
        if (!tavoRayOrigin.Exists()) return false;
        return Physics.Raycast(tavoRayOrigin.position, tavoRayOrigin.forward, out hit, interactRange, interactLayer) && hit.collider.Exists();
    }

    protected override void Update()
    {
        if (!active)
        {
            DropOutline();
            return;
        }
        if (Cast(out var hit))
        {
            var manager = hit.collider!.GetComponent<InteractManager>();
            var outline = manager.Exists() ? manager.outline : null;
            if (cursor.Exists()) cursor.Fill();
            if (outline != lastOutline)
            {
                if (lastOutline.Exists()) lastOutline.DisableOutline();
                if (outline.Exists()) outline.EnableOutline(outline.outlineColor);
                lastOutline = outline;
            }
        }
        else if (lastOutline is not null) DropOutline();
        else if (cursor.Exists()) cursor.Fade();

        bool main = Input.GetKeyDown(Key.E) || (Input.touchCount == 0 && Input.GetMouseButtonDown(0) && !UI.IsPointerOverUI());
        if (main && Cast(out hit)) hit.collider!.GetComponent<EInteract>()?.EInteract();
        if (Input.GetKeyDown(Key.Q) && Cast(out hit)) hit.collider!.GetComponent<QInteract>()?.QInteract();
    }

    private void DropOutline()
    {
        if (lastOutline is null) return;
        if (lastOutline.Exists()) lastOutline.DisableOutline();
        lastOutline = null;
    }
}
