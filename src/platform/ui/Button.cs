/*
 * Invokes one scene event on pointer click or submit, while active and interactable.
 */
namespace Engine;

public class Button : Selectable, IPointerClickHandler
{
    public SceneEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // A click with any pointer button but 0 is dropped.
        if (e.button != 0 || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnSubmit()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}
