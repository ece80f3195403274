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

    protected bool hovered, pressed;
    private Color tintFrom = Color.white, tintTo = Color.white;
    private float tintT = 1f;

    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }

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

    public SelectionState currentState => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;
    public bool IsHovered => hovered;

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; }
    public virtual void OnPointerDown(PointerEventData e) { if (e.button == 0) pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) { if (e.button == 0) pressed = false; }

    protected internal override void OnDisable() { hovered = false; pressed = false; if (targetGraphic.Exists()) targetGraphic.stateTint = Color.white; }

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
