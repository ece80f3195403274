namespace Engine;

/// <summary>A control that reacts to the pointer with a colour tint of its target graphic.</summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float fadeDuration = 0.1f;
    /// <summary>Whether arrow keys and the d-pad can move the selection onto this control.</summary>
    public NavigationMode navigation = NavigationMode.Automatic;

    protected bool hovered, pressed;
    /// <summary>The keyboard and controller selection is on this control (set by the navigator).</summary>
    internal bool selected;
    private Color tintFrom = Color.white, tintTo = Color.white;
    private float tintT = 1f;

    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }
    protected internal override void OnEnable() { if (world is { } w) UINavigator.Of(w).Add(this); }

    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable) return false;
            if (g is not null && g.ignoreParentGroups) break;
        }
        return true;
    }

    public SelectionState currentState => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed
        : hovered || selected ? SelectionState.Highlighted : SelectionState.Normal;
    public bool IsHovered => hovered;
    public bool IsSelected => selected;

    /// <summary>Enter, Space or the controller's south button on the selected control.</summary>
    public virtual void OnSubmit() { }
    /// <summary>Escape or the controller's east button on the selected control; true when it used the press.</summary>
    public virtual bool OnCancel() => false;
    /// <summary>An arrow on the selected control; true when the control used it itself (a slider along its axis),
    /// false to let the selection move on.</summary>
    public virtual bool OnMove(MoveDirection direction) => false;

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; }
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != 0) return;
        pressed = true;
        // the keyboard goes on from what the pointer picked
        if (world is { } w && IsInteractable() && navigation != NavigationMode.None) UINavigator.Of(w).Select(this);
    }
    public virtual void OnPointerUp(PointerEventData e) { if (e.button == 0) pressed = false; }

    protected internal override void OnDisable() { hovered = false; pressed = false; if (world is { } w) UINavigator.Of(w).Remove(this); if (targetGraphic.Exists()) targetGraphic.stateTint = Color.white; }

    protected internal override void Update()
    {
        var want = currentState switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        if (want != tintTo) { tintFrom = targetGraphic.Exists() ? targetGraphic.stateTint : Color.white; tintTo = want; tintT = 0; }
        if (tintT < 1f)
        {
            tintT = fadeDuration <= 0 ? 1f : MathUtil.Clamp01(tintT + Time.unscaledDeltaTime / fadeDuration);
            if (targetGraphic.Exists()) targetGraphic.stateTint = Color.Lerp(tintFrom, tintTo, tintT);
        }
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum NavigationMode { Automatic, None }

public enum MoveDirection { Left, Up, Right, Down }
