namespace Engine;

/// <summary>Scene-bound calls for the pointer on a UI object: entering, leaving, pressing and clicking it
/// (a hover sound, a highlight), without a class of its own for each use.</summary>
public sealed class PointerEvents : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerClickHandler
{
    public SceneEvent onEnter = new();
    public SceneEvent onExit = new();
    public SceneEvent onDown = new();
    public SceneEvent onClick = new();

    public void OnPointerEnter(PointerEventData e) => onEnter.Invoke();
    public void OnPointerExit(PointerEventData e) => onExit.Invoke();
    public void OnPointerDown(PointerEventData e) { if (e.button == 0) onDown.Invoke(); }
    public void OnPointerClick(PointerEventData e) { if (e.button == 0) onClick.Invoke(); }
}
